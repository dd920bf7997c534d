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
    public void A_later_start_shows_made_slimes_from_their_kept_pictures_exactly_as_the_first_made_them()
    {
        string data = Onboarding.FinishedDataDir();
        var slimes = new JsonArray();
        string[] colors = ["#FF4F8B", "#3BCEAC", "#FFD23F", "#8A7CFF"];
        string[] kinds = ["jelly", "flow", "flowHue", "flowTint"];
        for (int i = 0; i < 4; i++)
        {
            slimes.Add(new JsonObject
            {
                ["version"] = 1, ["id"] = $"{0xb000 + i:x16}", ["name"] = $"Made {i + 1}", ["kind"] = kinds[i],
                ["base"] = colors[i], ["finish"] = i % 2 == 0 ? "pearly" : "metal", ["addIns"] = new JsonObject(),
                ["feel"] = new JsonObject { ["firm"] = 0.5, ["bouncy"] = 0.5 }, ["sound"] = "glossy", ["seed"] = 31 * i + 1,
            });
        }
        var prefs = ReadPrefs(data);
        prefs["MadeSlimes"] = new JsonObject { ["version"] = 1, ["slimes"] = slimes }.ToJsonString();
        WritePrefs(data, prefs);

        var first = GameRun.Run(data, Collection).Keep("made-first-start");
        string kept = Path.Combine(data, "cache", "made");
        Assert.Equal(4, Directory.GetFiles(kept, "*.icon").Length);
        var later = GameRun.Run(data, Collection).Keep("made-later-start");

        var tiles = new Region(20, 240, 500, 400);
        Assert.True(Pictures.ChangedShare(first.Picture, later.Picture, tiles) == 0,
            $"the made slimes look different from their kept pictures ({first.Path}, {later.Path})");
        // Icons, not empty white tiles.
        Assert.False(Pictures.Near(first.Picture.At(Screens.StrawberryIcon.X, Screens.StrawberryIcon.Y), (255, 255, 255), 60),
            $"no made icon ({first.Path})");
    }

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
