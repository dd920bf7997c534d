using System.Text.Json.Nodes;
using Slime.Platform.Prefs;
using Slime.Studio;

namespace Slime.Tests.Studio;

public class MadeSlimeWaitingTests
{
    private static string Id(int n) => n.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static JsonNode Good(int n) => RecipeJson.ToNode(RecipeTests.Sample(Id(n)) with { Name = $"Made {n}" });

    private static JsonNode Unreadable(int n)
    {
        var node = Good(n);
        node["finish"] = "chrome";
        return node;
    }

    private static MemoryPreferenceStore Holding(IEnumerable<JsonNode> slimes, IEnumerable<JsonNode>? aside = null)
    {
        var doc = new JsonObject { ["version"] = MadeSlimeStore.DocumentVersion, ["slimes"] = new JsonArray([.. slimes]) };
        if (aside != null)
        {
            doc["setAside"] = new JsonArray([.. aside]);
        }
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(MadeSlimeStore.Key, doc.ToJsonString());
        return prefs;
    }

    // Regression: the 101st made slime stayed aside for good, even with places free.
    [Fact]
    public void A_made_slime_kept_aside_because_the_store_was_full_comes_back_when_a_place_frees_one_per_place()
    {
        // 102 good ones with an unreadable one among them: the 101st and 102nd good ones wait.
        var slimes = Enumerable.Range(1, 102).Select(Good).ToList();
        slimes.Insert(5, Unreadable(500));
        var prefs = Holding(slimes);
        using var log = new LogCapture();
        var store = new MadeSlimeStore(prefs);
        Assert.Equal(MadeSlimeStore.MaxSlimes, store.Recipes.Count);
        Assert.Null(store.Find(Id(101)));
        Assert.Equal(3, store.SetAsideCount);

        Assert.True(store.Delete(Id(7)));
        Assert.Equal(MadeSlimeStore.MaxSlimes, store.Recipes.Count);
        Assert.Equal(Id(101), store.Recipes[^1].Id);
        Assert.Null(store.Find(Id(102)));
        Assert.Contains(log.Lines, l => l.Contains("'Made 101'", StringComparison.Ordinal) && l.Contains("back", StringComparison.Ordinal));

        // It is in for good; the next place goes to the next one waiting, and the unreadable one stays aside.
        var again = new MadeSlimeStore(prefs);
        Assert.Equal(store.Recipes, again.Recipes);
        Assert.True(again.Delete(Id(8)));
        Assert.Equal(Id(102), again.Recipes[^1].Id);
        Assert.True(again.Delete(Id(9)));
        Assert.Equal(MadeSlimeStore.MaxSlimes - 1, again.Recipes.Count);
        Assert.Equal(1, again.SetAsideCount);
        var saved = JsonNode.Parse(prefs.GetString(MadeSlimeStore.Key)!)!;
        Assert.Equal("chrome", (string?)saved["setAside"]![0]!["finish"]);
    }

    [Fact]
    public void A_made_slime_waiting_in_a_store_with_room_comes_in_when_it_is_read()
    {
        // As a game that freed a place without letting the one waiting in left it.
        var prefs = Holding(Enumerable.Range(1, MadeSlimeStore.MaxSlimes - 1).Select(Good), [Unreadable(500), Good(101), Good(102)]);
        var store = new MadeSlimeStore(prefs);
        Assert.Equal(MadeSlimeStore.MaxSlimes, store.Recipes.Count);
        Assert.Equal(Id(101), store.Recipes[^1].Id);
        Assert.Equal(2, store.SetAsideCount);
    }
}
