/*
 * Kills a separate process while it saves preferences, eight times over the same folder, and
 * checks that the store left behind still loads. Each round waits for the probe's ready line,
 * sleeps a random time, kills it, then opens the folder through FilePreferenceStore and SaveLoad.
 * A round passes when nothing was logged, no corrupt-marked file appeared and the counter has
 * grown since the last round.
 */
using System.Diagnostics;
using Slime.Platform.Prefs;
using Xunit;

namespace Slime.Tests.Platform.Prefs;

[Collection(LogCaptureCollection.Name)]
public sealed class PrefsKillTests
{
    private readonly ITestOutputHelper _output;

    public PrefsKillTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_process_killed_at_random_moments_while_saving_never_leaves_an_unreadable_store()
    {
        using var folder = new TempFolder();
        int seed = Environment.TickCount;
        var random = new Random(seed);
        _output.WriteLine($"seed {seed}");
        int lastCounter = 0;

        for (int round = 0; round < 8; round++)
        {
            using (Process probe = StartProbe(folder.Path))
            {
                string? ready = probe.StandardOutput.ReadLine();
                Assert.Equal("ready", ready);
                Thread.Sleep(random.Next(0, 250));
                probe.Kill(entireProcessTree: true);
                // Kill does not wait for the process to end, so this must come before the folder
                // is opened here.
                probe.WaitForExit();
            }

            // Capture starts before the store opens, so messages from loading count as failures.
            using var log = new LogCapture();
            using var store = new FilePreferenceStore(folder.Path);
            var save = new SaveLoad([], store);
            save.Initialize("Quorvel", reset: false);

            Assert.Empty(log.Lines);
            Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
            int counter = int.Parse(save.GetData("counter", null)!, System.Globalization.CultureInfo.InvariantCulture);
            // Strict growth means at least one new save must survive each round, even when the
            // delay drawn is 0 ms.
            Assert.True(counter > lastCounter, $"round {round}: counter {counter} after {lastCounter}");
            lastCounter = counter;
        }
        _output.WriteLine($"saves that reached disk: {lastCounter}");
    }

    private static Process StartProbe(string folder)
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "Slime.PrefsKillProbe.dll");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path
            ? path
            : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(folder);
        return Process.Start(start) ?? throw new InvalidOperationException("the probe did not start");
    }
}
