using System.Text.Json.Nodes;
using Slime.Platform.Assets;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;

namespace Slime.Tests.Slimes;

public sealed class SlimesPreloaderTests : IDisposable
{
    private readonly Engine _engine = new(new FixedClock(1 / 60f), jobWorkers: 0);
    private readonly GatedAssetLoader _assets;
    private readonly SlimesPreloader _preloader;

    public SlimesPreloaderTests()
    {
        _assets = new GatedAssetLoader(_engine);
        _preloader = new SlimesPreloader(_assets);
    }

    public void Dispose() => _engine.Dispose();

    private static JsonObject Jelly(string name) => new()
    {
        ["type"] = "Mesh", ["name"] = name, ["icon"] = name + "/icon", ["texture"] = name + "/tex",
        ["tilingX"] = 1, ["tilingY"] = 2, ["BounceSpeed"] = 100, ["AreaOfEffect"] = 200, ["Pressure"] = 70,
        ["Stiffness"] = 10, ["SidePushFactor"] = 0.02,
    };

    private static string Catalogue(params JsonNode?[] entries) =>
        new JsonObject { ["OnBoarding"] = true, ["Slimes"] = new JsonArray(entries) }.ToJsonString();

    private SlimeLoadingResult? Parse(string text)
    {
        SlimeLoadingResult? result = null;
        _preloader.OnCollectionLoaded += r => result = r;
        _preloader.ParseCollection(text);
        return result;
    }

    [Fact]
    public void Entries_without_a_valid_kind_are_skipped_and_the_rest_keep_their_order()
    {
        var lower = Jelly("lower");
        lower["type"] = "mesh";
        var numbered = Jelly("numbered");
        numbered["type"] = "0";
        var combined = Jelly("combined");
        combined["type"] = "Mesh, TextFlow";
        var result = Parse(Catalogue(Jelly("a"), lower, JsonValue.Create(3), numbered, combined, Jelly("b")))!;
        Assert.Equal(["a", "b"], result.slimes.Select(s => s.name));
        Assert.True(result.onBoarding);
        Assert.All(result.slimes, s => Assert.Equal(1, s.status));
    }

    // Regression: "Stiffness": 1e40 became infinity and that jelly was invisible, with no log line.
    [Theory]
    [InlineData("Stiffness", "1e40")]
    [InlineData("Stiffness", "61")]
    [InlineData("Pressure", "-1")]
    [InlineData("AreaOfEffect", "-0.5")]
    [InlineData("BounceSpeed", "1e39")]
    [InlineData("SidePushFactor", "-1e-3")]
    [InlineData("tilingX", "0")]
    [InlineData("vibration", "300")]
    public void A_number_outside_its_range_leaves_that_slime_out_with_one_line(string key, string value)
    {
        string name = "odd-" + Guid.NewGuid().ToString("N");
        var odd = Jelly(name);
        odd[key] = JsonNode.Parse(value);
        using var log = new LogCapture();

        var result = Parse(Catalogue(Jelly("a"), odd, Jelly("b")))!;

        Assert.Equal(["a", "b"], result.slimes.Select(s => s.name));
        string line = Assert.Single(log.Lines, l => l.Contains(name, StringComparison.Ordinal));
        Assert.Contains($"\"{key}\" is", line, StringComparison.Ordinal);
        Assert.Contains("outside", line, StringComparison.Ordinal);
        Assert.Contains("left out", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Flow_numbers_are_checked_too_and_unknown_fields_pass()
    {
        JsonObject Flow(string name, string key, JsonNode value)
        {
            var o = new JsonObject
            {
                ["type"] = "TextFlowHue", ["name"] = name, ["icon"] = "i", ["texture"] = "t", ["tilingX"] = 1,
                ["tilingY"] = 1, ["bumpRelaxFactor"] = 0.05, ["strength"] = 0.75, ["bounceSpeed"] = 5,
                ["stiffness"] = 0.75, ["brushSoftiness"] = 0.5, ["brushSize"] = 34, ["hueSpeed"] = 0.2,
                ["soundFamily"] = "anything", ["someFutureNumber"] = 1e300,
            };
            o[key] = value;
            return o;
        }

        var result = Parse(Catalogue(Flow("fine", "strength", 1), Flow("fade", "stiffness", 1.5),
            Flow("brush", "brushSize", 0), Flow("hue", "hueSpeed", 1e30)))!;

        Assert.Equal(["fine"], result.slimes.Select(s => s.name));
    }

    [Theory]
    [InlineData("Pressure")]
    [InlineData("name")]
    [InlineData("tilingY")]
    public void A_malformed_entry_stops_the_parse_and_nothing_is_delivered(string missing)
    {
        var broken = Jelly("broken");
        broken.Remove(missing);
        bool delivered = false;
        _preloader.OnCollectionLoaded += _ => delivered = true;
        var error = Assert.Throws<FormatException>(() => _preloader.ParseCollection(Catalogue(Jelly("a"), broken)));
        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
        Assert.False(delivered);
    }

    [Fact]
    public void Size_answers_set_the_status_on_later_frames()
    {
        _assets.Sizes["b/tex"] = 5000;
        var result = Parse(Catalogue(Jelly("a"), Jelly("b")))!;
        Assert.Equal(1, result.slimes[0].status);
        _engine.Frame();
        Assert.Equal(0, result.slimes[0].status);
        Assert.Equal(5000, result.slimes[1].status);
    }

    [Fact]
    public void Icons_are_counted_and_the_late_subscription_still_hears_the_last_one()
    {
        var result = Parse(Catalogue(Jelly("a"), Jelly("b")))!;
        foreach (var s in result.slimes)
        {
            _preloader.LoadIcon(s);
        }
        _preloader.LoadIcon(result.slimes[0]);
        int loaded = 0;
        _preloader.OnIconsLoaded += () => loaded++;
        var sprite = new Sprite(new Texture2D(1, 1));
        _assets.Release("b/icon", sprite);
        _engine.Frame();
        Assert.Equal(0, loaded);
        Assert.Same(sprite, result.slimes[1].icon);
        // Both loads of a's icon count: the event waits for the second.
        _assets.Release("a/icon", null);
        _engine.Frame();
        Assert.Equal(1, loaded);
        Assert.Null(result.slimes[0].icon);
    }

    [Fact]
    public void A_catalogue_that_does_not_load_or_parse_is_logged_and_goes_no_further()
    {
        var lines = new List<string>();
        var listening = Slime.Platform.Log.Listen(line => { lock (lines) { lines.Add(line); } });
        try
        {
            bool delivered = false;
            _preloader.OnCollectionLoaded += _ => delivered = true;
            _preloader.LoadSlimesCollection();
            Assert.True(SlimesPreloader.isLoading);
            _assets.Release(SlimesPreloader.CatalogKey, new TextAsset("{\"OnBoarding\": true}"));
            _engine.Frame();
            Assert.False(delivered);
            Assert.Contains(lines, l => l.Contains("Slimes", StringComparison.Ordinal));
        }
        finally
        {
            listening.Dispose();
        }
    }
}
