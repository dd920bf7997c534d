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
    [InlineData("Stiffness", "-1e-3")]
    [InlineData("Pressure", "1.5e5")]
    [InlineData("AreaOfEffect", "-0.5")]
    [InlineData("BounceSpeed", "1e39")]
    [InlineData("BounceSpeed", "-1")]
    [InlineData("SidePushFactor", "-101")]
    [InlineData("tilingX", "1e39")]
    [InlineData("vibration", "300")]
    [InlineData("Volume", "-0.1")]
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
            Flow("brush", "brushSize", 0), Flow("hue", "hueSpeed", JsonNode.Parse("1e39")!),
            // At stiffness 0.75 the pixels' step is safe up to bounceSpeed 90 at 0.1 s frames.
            Flow("swing", "bounceSpeed", 90.01), Flow("growing bump", "bumpRelaxFactor", 2.7)))!;

        Assert.Equal(["fine"], result.slimes.Select(s => s.name));
    }

    // Regression: "Pressure": -5 (which pulls the jelly up) and a bump fade beyond 1 were refused, though their
    // steps stay bounded; every edge of a range is a slime.
    [Theory]
    [InlineData("Pressure", -1e5)]
    [InlineData("Pressure", 1e5)]
    [InlineData("Stiffness", 0)]
    [InlineData("Stiffness", 1e4)]
    [InlineData("BounceSpeed", 0)]
    [InlineData("BounceSpeed", 1e6)]
    [InlineData("AreaOfEffect", 0)]
    [InlineData("AreaOfEffect", 3.4e38)]
    [InlineData("SidePushFactor", -100)]
    [InlineData("SidePushFactor", 100)]
    [InlineData("Volume", 4)]
    [InlineData("tilingX", -2)]
    [InlineData("tilingY", 0)]
    [InlineData("vibration", 255)]
    public void A_number_at_the_edge_of_its_range_keeps_its_slime(string key, double value)
    {
        var edge = Jelly("edge");
        edge[key] = value;
        var result = Parse(Catalogue(Jelly("a"), edge))!;
        Assert.Equal(["a", "edge"], result.slimes.Select(s => s.name));
    }

    [Theory]
    [InlineData(36, 0, 1e6)]     // undamped: a tenth inside k·Δt = 4; no fade, whatever the factor
    [InlineData(90, 0.75, 2.6)]  // the swing's limit at the canvas's damping; the bump flips and fades
    [InlineData(1e6, 1, 2)]      // no velocity survives: any rate; the bump flips sign each frame, never grows
    [InlineData(0, 0, 0)]        // pixels pushed drift on, as they always have
    public void A_flow_slime_at_the_edge_of_its_step_keeps_its_place(double k, double s, double beta)
    {
        var o = new JsonObject
        {
            ["type"] = "TextFlowHue", ["name"] = "edge", ["icon"] = "i", ["texture"] = "t", ["tilingX"] = 1,
            ["tilingY"] = 1, ["bumpRelaxFactor"] = beta, ["strength"] = -3, ["bounceSpeed"] = k,
            ["stiffness"] = s, ["brushSoftiness"] = -1, ["brushSize"] = 4096, ["hueSpeed"] = -100,
        };
        var result = Parse(Catalogue(o))!;
        Assert.Equal(["edge"], result.slimes.Select(x => x.name));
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
