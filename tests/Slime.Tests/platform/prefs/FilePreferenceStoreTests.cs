using System.Text.Json;
using Slime.Platform.Prefs;
using Slime.TestSupport;
using Xunit;

namespace Slime.Tests.Platform.Prefs;

[Collection(LogCaptureCollection.Name)]
public sealed class FilePreferenceStoreTests
{
    private const string Prefs = FilePreferenceStore.FileName;

    [Fact]
    public void Values_survive_a_dispose_and_a_reopen()
    {
        using var folder = new TempFolder();
        using (var store = new FilePreferenceStore(folder.Path))
        {
            store.SetString("plain", "1");
            store.SetString("tricky \"key\"\n", "ж日🙂\\\0");
            store.SetString("plain", "2");
        }

        using var again = new FilePreferenceStore(folder.Path);

        Assert.Equal("2", again.GetString("plain"));
        Assert.Equal("ж日🙂\\\0", again.GetString("tricky \"key\"\n"));
        Assert.False(again.HasKey("absent"));
        Assert.Null(again.GetString("absent"));
        Assert.False(File.Exists(folder.File(Prefs + ".tmp")));
    }

    [Fact]
    public void A_change_reaches_the_disk_without_a_flush()
    {
        using var folder = new TempFolder();
        using var store = new FilePreferenceStore(folder.Path);

        store.SetString("k", "v");

        Wait.Until(() => OnDisk(folder, "k", "v"), "the background writer to save the value");
    }

    private static bool OnDisk(TempFolder folder, string key, string value)
    {
        try
        {
            using JsonDocument json = JsonDocument.Parse(File.ReadAllText(folder.File(Prefs)));
            return json.RootElement.TryGetProperty(key, out JsonElement found) && found.GetString() == value;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":\"b\"")]
    [InlineData("[\"a\"]")]
    [InlineData("{\"a\":1}")]
    [InlineData("\u0001\u00ff garbage")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(Prefs + ".corrupt-1"), "an earlier one");
        File.WriteAllText(folder.File(Prefs), content);
        using var log = new LogCapture();

        using (var store = new FilePreferenceStore(folder.Path))
        {
            Assert.False(store.HasKey("a"));
            store.SetString("fresh", "1");
        }

        Assert.Equal(content, File.ReadAllText(folder.File(Prefs + ".corrupt-2")));
        Assert.Equal("an earlier one", File.ReadAllText(folder.File(Prefs + ".corrupt-1")));
        Assert.True(OnDisk(folder, "fresh", "1"));
        string line = Assert.Single(log.Lines, l => l.Contains("prefs", StringComparison.Ordinal));
        Assert.Contains("corrupt-2", line, StringComparison.Ordinal);
    }

    // Regression: these made every start fail with a stack trace until the file was deleted by hand.
    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D })] // {"a":"<bad UTF-8>"}
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xFF, 0xFE, 0x22, 0x7D })]
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0x5C, 0x75, 0x64, 0x38, 0x30, 0x30, 0x22, 0x7D })]
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0x31, 0x22, 0x2C, 0x22, 0x61, 0x22, 0x3A, 0x22,
        0x32, 0x22, 0x7D })] // {"a":"1","a":"2"}
    public void A_file_the_reader_refuses_is_kept_aside_and_every_later_start_works(byte[] content)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(Prefs), content);
        using var log = new LogCapture();

        using (var store = new FilePreferenceStore(folder.Path))
        {
            Assert.False(store.HasKey("a"));
            store.SetString("fresh", "1");
        }
        using (var again = new FilePreferenceStore(folder.Path))
        {
            Assert.Equal("1", again.GetString("fresh"));
        }

        Assert.Equal(content, File.ReadAllBytes(folder.File(Prefs + ".corrupt-1")));
        Assert.False(File.Exists(folder.File(Prefs + ".corrupt-2")));
        string line = Assert.Single(log.Lines, l => l.Contains("prefs", StringComparison.Ordinal));
        Assert.Contains("line 1, byte", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_dropped_and_the_real_file_read()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(Prefs), "{\"k\":\"whole\"}");
        File.WriteAllText(folder.File(Prefs + ".tmp"), "{\"k\":\"ha");

        using var store = new FilePreferenceStore(folder.Path);

        Assert.Equal("whole", store.GetString("k"));
        Assert.False(File.Exists(folder.File(Prefs + ".tmp")));
    }

    // Regression: a value set while the disk was full was lost without a word; callers could not tell it was
    // not on disk, and nothing but a later change or the exit wrote it.
    [Fact]
    public void A_value_the_disk_has_no_room_for_is_known_not_on_disk_and_written_by_a_retry_once_there_is_room()
    {
        using var folder = new TempFolder();
        var disk = new FullDisk();
        using var store = new FilePreferenceStore(folder.Path, disk.Write);
        store.SetString("early", "1");
        store.Flush();
        Assert.True(store.IsOnDisk("early"));
        Assert.True(store.IsOnDisk("never set"));
        var results = new System.Collections.Concurrent.ConcurrentQueue<string?>();
        store.Written += results.Enqueue;

        disk.Full = true;
        store.SetString("kept", "v");
        Assert.False(store.IsOnDisk("kept"));
        store.Flush();
        Assert.False(store.IsOnDisk("kept"));
        Assert.True(store.IsOnDisk("early"));
        Assert.Contains(FullDisk.Message, store.WriteProblem, StringComparison.Ordinal);
        Assert.Contains(results, r => r != null && r.Contains(FullDisk.Message, StringComparison.Ordinal));

        // No change and no flush: the store tries again by itself.
        disk.Full = false;
        Wait.Until(() => store.IsOnDisk("kept"), "a retry to write the value");
        Assert.Null(store.WriteProblem);
        Assert.True(OnDisk(folder, "kept", "v"));
        Wait.Until(() => results.Contains(null), "word that the value reached the disk");
    }

    [Fact]
    public void The_exit_tries_a_full_disk_again_and_names_what_it_could_not_write()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture();
        var disk = new FullDisk { Full = true };
        using (var store = new FilePreferenceStore(folder.Path, disk.Write))
        {
            store.SetString("first", "1");
            store.Flush();
            // The exit's first write fails too; one after it has room.
            disk.FailNext = 1;
            disk.Full = false;
        }
        Assert.True(OnDisk(folder, "first", "1"));

        disk.Full = true;
        int before;
        using (var store = new FilePreferenceStore(folder.Path, disk.Write))
        {
            store.SetString("MadeSlimes", "{}");
            store.Flush();
            before = disk.Attempts;
        }
        Assert.True(disk.Attempts - before > 1, $"{disk.Attempts - before} attempts at exit");
        Assert.Contains(log.Lines, l => l.StartsWith("[error] prefs:", StringComparison.Ordinal)
            && l.Contains("'MadeSlimes'", StringComparison.Ordinal) && l.Contains("lost", StringComparison.Ordinal));
        Assert.False(OnDisk(folder, "MadeSlimes", "{}"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_retried_by_the_next_flush()
    {
        using var folder = new TempFolder();
        using var store = new FilePreferenceStore(folder.Path);
        using var log = new LogCapture();
        // A folder where the temporary file belongs makes every write fail.
        Directory.CreateDirectory(folder.File(Prefs + ".tmp"));

        store.SetString("k", "v");
        store.Flush();
        Directory.Delete(folder.File(Prefs + ".tmp"));
        store.Flush();

        Assert.True(OnDisk(folder, "k", "v"));
        Assert.Contains(log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));
    }
}
