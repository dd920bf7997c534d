using System.Text.Json.Nodes;

namespace Slime.EndToEnd;

/// <summary>Starts of the real game on a data folder that holds made slimes, looked at from outside.</summary>
public sealed class MadeSlimeStartTests
{
    private const int Collection = 200;

    private static JsonObject ReadPrefs(string data) => JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!.AsObject();

    private static void WritePrefs(string data, JsonObject prefs) =>
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());

    [Fact]
    public void Made_slimes_kept_aside_by_an_earlier_start_are_still_in_the_data_folder_after_a_start_that_meets_a_newer_value()
    {
        string data = Onboarding.FinishedDataDir();
        const string Earlier = "{\"version\": 1, \"slimes\": [{\"name\": \"kept aside by an earlier start\"}";
        const string Newer = "{\"version\": 2, \"slimes\": [{\"name\": \"from a newer game\"}]}";
        var prefs = ReadPrefs(data);
        prefs["MadeSlimes.unreadable"] = Earlier;
        prefs["MadeSlimes"] = Newer;
        WritePrefs(data, prefs);

        var run = DesktopRun.Start("--fixed-dt", GameRun.FixedDt, "--data-dir", data, "--frames", $"{Collection}");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("screens: showing Collection", run.StandardError, StringComparison.Ordinal);
        var after = ReadPrefs(data);
        var kept = after.Where(kv => kv.Key.StartsWith("MadeSlimes.unreadable", StringComparison.Ordinal))
            .Select(kv => (string?)kv.Value).ToArray();
        Assert.True(kept.Contains(Earlier) && kept.Contains(Newer), $"kept aside: {string.Join(" | ", kept)}\n{run.Output}");
    }
}
