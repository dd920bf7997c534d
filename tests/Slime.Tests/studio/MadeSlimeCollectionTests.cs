using System.Text.Json.Nodes;
using Slime.Platform.Prefs;
using Slime.Studio;
using Slime.Tests.Scene;
using Slime.Ui;

namespace Slime.Tests.Studio;

/// <summary>The made slimes' tiles in the whole game, headless: what a start shows of the slimes the store holds.</summary>
public sealed class MadeSlimeCollectionTests
{
    internal static SlimeRecipe Made(int n, string name) => RecipeTests.Sample(n.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)) with
    {
        Name = name,
        Kind = "jelly",
        SecondColor = null,
        Seed = (uint)n,
    };

    /// <summary>A preference store holding a made-slime document of these recipes, written as the store writes them.</summary>
    internal static MemoryPreferenceStore Holding(params JsonNode[] recipes)
    {
        var prefs = new MemoryPreferenceStore();
        var list = new JsonArray();
        foreach (var r in recipes)
        {
            list.Add(r);
        }
        prefs.SetString(MadeSlimeStore.Key, new JsonObject { ["version"] = MadeSlimeStore.DocumentVersion, ["slimes"] = list }.ToJsonString());
        return prefs;
    }

    internal static void WaitForCollection(GameHarness game) =>
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Collection
            && game.Engine.Tweens.Count < 50, "the collection");

    internal static void WaitForIcons(GameHarness game, params string[] ids) =>
        game.RunUntil(() => ids.All(id => game.Refs.Studio.tiles!.Tile(id)?._iconImage?.sprite != null),
            "the made slimes' icons", maxFrames: 4000);

    // Regression: a colour with a final line break passed its check, and the first picture it asked for threw:
    // the collection showed none of the made slimes.
    [Fact]
    public void A_stored_recipe_with_a_bad_colour_is_refused_with_a_line_and_the_others_show()
    {
        var bad = RecipeJson.ToNode(Made(1, "Broken Blob") with { BaseColor = "#FF7FB0\n" });
        var prefs = Holding(bad, RecipeJson.ToNode(Made(2, "Good One")), RecipeJson.ToNode(Made(3, "Good Two")));
        using var content = ChainContent.Create(onboarding: false);
        using var log = new LogCapture();
        using var game = new GameHarness(content, prefs);
        WaitForCollection(game);

        var tiles = game.Refs.Studio.tiles!;
        Assert.Equal(2, tiles.Count);
        Assert.Null(tiles.Tile(Made(1, "").Id));
        WaitForIcons(game, Made(2, "").Id, Made(3, "").Id);
        Assert.Single(log.Lines, l => l.Contains("made slime 0", StringComparison.Ordinal) && l.Contains("base", StringComparison.Ordinal));
        Assert.Equal(1, game.Refs.Studio.store!.SetAsideCount);
    }

    // Regression: a start made the pictures of every made slime, one after the other, whether shown or not: with a
    // hundred, the collection took three times as long to come to rest and twice the memory.
    [Fact]
    public void Only_the_made_tiles_in_view_get_icons_and_the_others_get_theirs_when_scrolled_into_view()
    {
        var ids = Enumerable.Range(1, MadeSlimeStore.MaxSlimes).Select(n => Made(n, "").Id).ToArray();
        var prefs = Holding([.. Enumerable.Range(1, MadeSlimeStore.MaxSlimes).Select(n => RecipeJson.ToNode(Made(n, $"Made {n}")))]);
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, prefs);
        WaitForCollection(game);
        var studio = game.Refs.Studio;
        var ui = game.Engine.GetService<Slime.Platform.Ui.UiSystem>();
        bool InView(string id) => ui.IsInView(studio.tiles!.Tile(id)!.gameObject.rectTransform);
        string[] Shown() => [.. ids.Where(InView)];
        // The panel bounces in for 0.88 s.
        game.Frames(60);
        game.RunUntil(() => Shown().All(id => studio.tiles!.Tile(id)!._iconImage!.sprite != null) && studio.maker!.IconsInFlight == 0,
            "the icons of the tiles in view", maxFrames: 4000);
        game.Frames(30);

        var shown = Shown();
        Assert.InRange(shown.Length, 3, 30);
        Assert.All(ids.Except(shown), id => Assert.Null(studio.tiles!.Tile(id)!._iconImage!.sprite));
        Assert.InRange(studio.maker!.MadeCount, shown.Length, shown.Length + MadeTiles.IconsAtOnce);

        // Scrolled to the end of the made slimes: theirs come, and the first ones keep theirs.
        game.Refs.Layout.CollectionScroll.verticalNormalizedPosition = 0f;
        game.Frames(2);
        Assert.False(InView(ids[0]));
        WaitForIcons(game, ids[^1], ids[^2]);
        Assert.NotNull(studio.tiles!.Tile(ids[0])!._iconImage!.sprite);
        Assert.Null(studio.tiles.Tile(ids[ids.Length / 2])!._iconImage!.sprite);
    }

    [Fact]
    public void Deleting_a_made_slime_from_a_full_collection_gives_the_one_waiting_its_tile()
    {
        var prefs = Holding([.. Enumerable.Range(1, MadeSlimeStore.MaxSlimes + 1).Select(n => RecipeJson.ToNode(Made(n, $"Made {n}")))]);
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, prefs);
        WaitForCollection(game);
        var studio = game.Refs.Studio;
        string waiting = Made(MadeSlimeStore.MaxSlimes + 1, "").Id;
        Assert.Equal(MadeSlimeStore.MaxSlimes, studio.tiles!.Count);
        Assert.Null(studio.tiles.Tile(waiting));

        studio.OpenEdit(studio.store!.Find(Made(1, "").Id)!);
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Studio, "the studio");
        studio.ConfirmDelete();
        WaitForCollection(game);

        Assert.Equal(MadeSlimeStore.MaxSlimes, studio.tiles.Count);
        Assert.Same(studio.tiles.Tile(waiting)!.transform, game.Refs.Layout.TileContainer.GetChild(MadeSlimeStore.MaxSlimes));
    }

    public static TheoryData<string, SlimeRecipe> Unbuildable() => new()
    {
        // Recipes the checks would refuse, handed over unchecked: what any fault in the making looks like.
        { "its slime", Made(5, "No Slime") with { BaseColor = "#zzzzzz" } },
        { "its pictures", Made(5, "No Picture") with { Finish = "sparkly", AddIns = new Dictionary<string, double>() } },
    };

    [Theory]
    [MemberData(nameof(Unbuildable))]
    public void A_made_slime_whose_tile_cannot_be_made_is_left_out_with_one_line_and_the_others_show(string what, SlimeRecipe bad)
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        WaitForCollection(game);
        var studio = game.Refs.Studio;
        using var log = new LogCapture();

        studio.tiles!.AddOrUpdate(Made(4, "Before"), studio.Play);
        studio.tiles.AddOrUpdate(bad, studio.Play);
        studio.tiles.AddOrUpdate(Made(6, "After"), studio.Play);
        WaitForIcons(game, Made(4, "").Id, Made(6, "").Id);
        game.Frames(30);

        var container = game.Refs.Layout.TileContainer;
        Assert.Same(studio.tiles.Tile(Made(4, "").Id)!.transform, container.GetChild(1));
        Assert.Same(studio.tiles.Tile(Made(6, "").Id)!.transform, container.GetChild(2));
        Assert.Null(studio.tiles.Tile(bad.Id));
        Assert.Equal(2, studio.tiles.Count);
        string line = Assert.Single(log.Lines, l => l.Contains(bad.Name, StringComparison.Ordinal));
        Assert.True(line.StartsWith("[error] studio:", StringComparison.Ordinal), $"{what}: {line}");
    }
}
