using System.Diagnostics;
using Slime.Platform;

namespace Slime.Tests.Platform;

/// <summary>Files named from outside (the command line, a drop) are read only when they are plain files.</summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("slime-regular-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string name) => Path.Combine(_folder, name);

    private void MakeFifo(string name)
    {
        using var mkfifo = Process.Start("mkfifo", At(name));
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    private void MakeAll()
    {
        File.WriteAllText(At("file"), "{}");
        Directory.CreateDirectory(At("folder"));
        MakeFifo("fifo");
        File.CreateSymbolicLink(At("link-to-file"), At("file"));
        File.CreateSymbolicLink(At("link-to-fifo"), At("fifo"));
        File.CreateSymbolicLink(At("link-to-folder"), At("folder"));
        File.CreateSymbolicLink(At("link-to-zero"), "/dev/zero");
        File.CreateSymbolicLink(At("dangling"), At("gone"));
    }

    public static TheoryData<string, string?> Paths() => new()
    {
        { "file", null },
        { "link-to-file", null },
        { "fifo", "is a named pipe" },
        { "link-to-fifo", "is a link to a named pipe" },
        { "folder", "is a folder" },
        { "link-to-folder", "is a link to a folder" },
        { "/dev/zero", "is a device" },
        { "/dev/null", "is a device" },
        { "link-to-zero", "is a link to a device" },
        { "dangling", "does not exist" },
        { "missing", "does not exist" },
    };

    // Regression: --import of a FIFO blocked the main thread in the open, before any size check applied.
    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Only_plain_files_and_links_to_them_are_opened_and_nothing_waits_for_a_writer(string name, string? refused)
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("FIFOs and devices as Linux has them");
        }
        MakeAll();
        string path = name.StartsWith('/') ? name : At(name);
        // Run aside, so that an open that waits fails the test instead of hanging the run.
        var (stream, why) = await Task.Run(() => (RegularFile.OpenRead(path, out string? why), why))
            .WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        using (stream)
        {
            if (refused == null)
            {
                Assert.Null(why);
                Assert.NotNull(stream);
                Assert.Equal("{}", new StreamReader(stream).ReadToEnd());
            }
            else
            {
                Assert.Null(stream);
                Assert.StartsWith(refused, why, StringComparison.Ordinal);
            }
        }
    }

    // A pipe put in a file's place after the check is still not waited on: the open itself does not block.
    [Fact]
    public async Task A_file_swapped_for_a_pipe_after_the_check_is_refused_by_the_open_without_waiting()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("FIFOs as Linux has them");
        }
        MakeFifo("fifo");
        var (stream, why) = await Task.Run(() => (RegularFile.OpenUnchecked(At("fifo"), out string? why), why))
            .WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Null(stream);
        Assert.StartsWith("is a named pipe", why, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(10, 10, false)]
    [InlineData(10, 11, true)]
    [InlineData(0, 0, false)]
    public void At_most_one_byte_past_the_limit_is_read(int limit, int size, bool tooLarge)
    {
        File.WriteAllBytes(At("f"), new byte[size]);
        using var stream = RegularFile.OpenRead(At("f"), out _)!;
        var bytes = RegularFile.ReadAtMost(stream, limit);
        Assert.Equal(tooLarge ? limit + 1 : size, bytes.Length);
    }
}
