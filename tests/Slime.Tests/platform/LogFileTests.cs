using Slime.Desktop;
using Slime.Platform;
using Slime.Tests.Platform.Prefs;
using Xunit;

namespace Slime.Tests.Platform;

// The log's sink is one for the process: these take turns with the fuzz loops, which silence it.
[Collection(Fuzz.Collection)]
public sealed class LogFileTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 31, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Each_run_writes_its_own_file_and_only_the_newest_runs_are_kept()
    {
        using var folder = new TempFolder();
        for (int run = 0; run < LogFile.RunsKept + 2; run++)
        {
            using var file = LogFile.Start(folder.Path, Noon.AddMinutes(run));
            Log.Info("test", $"run {run}");
        }
        var kept = Directory.GetFiles(folder.Path, "slime-*.log").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(LogFile.RunsKept, kept.Length);
        Assert.Contains("[info] test: run 2", File.ReadAllText(kept[0]), StringComparison.Ordinal);
        Assert.Contains("[info] test: run 6", File.ReadAllText(kept[^1]), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_the_log_on_standard_error()
    {
        using var folder = new TempFolder();
        string blocked = folder.File("logs");
        File.WriteAllText(blocked, "a file where the folder should be");
        using var log = new LogCapture();
        using (var file = LogFile.Start(blocked, Noon))
        {
            Assert.Null(file.Path);
            Log.Info("test", "still said");
            Assert.Contains(file.Recent, l => l.Contains("still said", StringComparison.Ordinal));
        }
        Assert.Contains(log.Lines, l => l.Contains("no log file in", StringComparison.Ordinal));
    }

    [Fact]
    public void A_crash_report_holds_the_stack_and_the_latest_lines_with_no_secret()
    {
        using var folder = new TempFolder();
        const string key = "sk-live-0123456789";
        Log.Redact(key);
        Exception fault;
        try
        {
            throw new InvalidOperationException($"the collector refused {key}");
        }
        catch (InvalidOperationException e)
        {
            fault = e;
        }

        string? path = CrashReport.Write(fault, folder.Path, ["   1.000 [info] test: the line before"], "1.2.3", Noon);

        string text = File.ReadAllText(path!);
        Assert.Contains("Slime Toy 1.2.3", text, StringComparison.Ordinal);
        Assert.Contains(nameof(A_crash_report_holds_the_stack_and_the_latest_lines_with_no_secret), text,
            StringComparison.Ordinal);
        Assert.Contains("the line before", text, StringComparison.Ordinal);
        Assert.DoesNotContain(key, text, StringComparison.Ordinal);
    }
}
