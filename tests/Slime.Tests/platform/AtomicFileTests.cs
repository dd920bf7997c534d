using Slime.Platform;
using Slime.Platform.Devices.Attribution;
using Xunit;

namespace Slime.Tests.Platform;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("slime-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary()
    {
        string path = Path.Combine(_folder, "sub", "f.json");
        AtomicFile.Write(path, "one");
        AtomicFile.Write(path, "two");

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    // Regression: on a full disk the failed write left its temporary file behind.
    [Fact]
    public void A_failed_write_removes_its_temporary_and_keeps_the_old_file()
    {
        string path = Path.Combine(_folder, "f.json");
        AtomicFile.Write(path, "old");

        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half"u8);
            throw new IOException("No space left on device");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + AtomicFile.TemporarySuffix));
    }

    // Regression: the temporary file was opened with create-or-truncate, which follows a link planted in its place.
    [Fact]
    public void A_link_in_the_temporary_files_place_is_removed_not_written_through()
    {
        string victim = Path.Combine(_folder, "victim");
        File.WriteAllText(victim, "keep me");
        string path = Path.Combine(_folder, "f.json");
        File.CreateSymbolicLink(path + AtomicFile.TemporarySuffix, victim);

        AtomicFile.Write(path, "new");

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(path + AtomicFile.TemporarySuffix));
    }

    [Fact]
    public void An_install_id_or_queue_left_half_written_by_a_crash_is_cleared_at_start()
    {
        string attribution = Path.Combine(_folder, "attribution");
        Directory.CreateDirectory(attribution);
        File.WriteAllText(Path.Combine(attribution, "install-id.tmp"), "half");
        File.WriteAllText(Path.Combine(attribution, "queue.json.tmp"), "[{");

        string id = InstallId.LoadOrCreate(attribution);
        DiskEventQueue.Open(attribution, 4);

        Assert.True(Guid.TryParse(id, out _));
        Assert.Empty(Directory.GetFiles(attribution, "*.tmp"));
    }
}
