/*
 * Drives the collection's tiles through their download states with real widgets and a real
 * SlimeLoader on a small test engine. Asset loading is gated: a request stays open until the test
 * releases it with an asset, or with null for a failure, so each intermediate state can be
 * inspected. A tap invokes the button's click event, the loader's routines advance as frames are
 * run, and the open action records the slime's name in a list. The loader's isLoading flag is
 * shared by all tiles and decides whether a tap counts.
 */
using System.Text.Json.Nodes;
using Slime.Platform.Assets;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Slime.Tests.Slimes;
using Slime.Ui;

namespace Slime.Tests.Ui;

public sealed class CollectionWidgetTests : IDisposable
{
    private static readonly Texture2D Picture = new(1, 1);
    private static readonly AudioClip Clip = new([0f], 1, 8000);
    /// <summary>
    /// The two badge sprites share one picture but are separate objects, so the tests tell the
    /// download badge from the progress badge by reference.
    /// </summary>
    private readonly Sprite _dlSprite = new(Picture);
    private readonly Sprite _progressSprite = new(Picture);
    private readonly UiRig _rig = new();
    private readonly GatedAssetLoader _assets;
    private readonly SlimeLoader _loader;
    private readonly LibraryCollectionWidget _list;
    private readonly RectTransform _container;
    private readonly List<string> _opened = new();

    public CollectionWidgetTests()
    {
        _assets = new GatedAssetLoader(_rig.Engine);
        // Puts the gated loader in place as the engine's asset service, so what SlimeLoader
        // requests waits for the tests.
        _rig.Engine.AddService<IAssetLoader>(_assets);
        _loader = _rig.Engine.Scene.CreateObject("loader").AddComponent<SlimeLoader>();
        _container = _rig.Rect("tiles");
        _list = _rig.Rect("collection").gameObject.AddComponent(new LibraryCollectionWidget
        {
            _container = _container,
            _tileTemplate = Template(),
            _slimeLoader = _loader,
        });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds the tile that the list copies for each slime. It starts inactive and lies outside the
    /// container, so it isn't counted among the tiles. The badge image sits under a holder object:
    /// the holder's active state shows or hides the badge, while the sprite and fill amount on the
    /// image show its stage.
    /// </summary>
    private SceneObject Template()
    {
        var tile = _rig.Rect("template", active: false);
        var holder = _rig.Rect("badge holder", tile);
        var badge = _rig.Rect("badge", holder).gameObject.AddComponent(new Image { fillAmount = 1f });
        tile.gameObject.AddComponent(new SlimeCollectionWidget
        {
            _nameWidget = _rig.Rect("name", tile).gameObject.AddComponent(new Text()),
            _iconImage = _rig.Rect("icon", tile).gameObject.AddComponent(new Image()),
            _dlIcon = badge,
            _iconImageTransform = holder.gameObject,
            _dlSprite = _dlSprite,
            _progressSprite = _progressSprite,
            _btn = tile.gameObject.AddComponent(new Button()),
        });
        return tile.gameObject;
    }

    /// <summary>
    /// Every asset key starts with the slime's name, which lets ReleaseAll and the request checks
    /// address one slime's assets by name.
    /// </summary>
    private static SlimeUnitMeshDeform Jelly(string name) => new(new JsonObject
    {
        ["type"] = "Mesh", ["name"] = name, ["icon"] = name + "/icon", ["texture"] = name + "/tex",
        ["normal"] = name + "/normal", ["sound"] = name + "/sound", ["tilingX"] = 1, ["tilingY"] = 1,
        ["BounceSpeed"] = 100, ["AreaOfEffect"] = 200, ["Pressure"] = 70, ["Stiffness"] = 10,
        ["SidePushFactor"] = 0.02,
    });

    /// <summary>
    /// The list indexes its widgets by slime name, so names must be unique within a test.
    /// </summary>
    private SlimeCollectionWidget Add(SlimeUnit slime)
    {
        _list.AddSlime(slime);
        return _list._widgets[slime.name];
    }

    /// <summary>
    /// Sets the open action, which the tests that add tiles do first. Recording names in order lets
    /// a test see both how often and for which slime it ran.
    /// </summary>
    private void Ready()
    {
        _list.SetOpenSlimeAction(s => _opened.Add(s.name));
    }

    /// <summary>
    /// Releases what one slime's load waits for. Passing false for texture releases null in its
    /// place, which stands for a failed texture while the normal map and the sound still arrive.
    /// </summary>
    private void ReleaseAll(string name, bool texture = true)
    {
        _assets.Release(name + "/tex", texture ? Picture : null);
        _assets.Release(name + "/normal", Picture);
        _assets.Release(name + "/sound", Clip);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _rig.Engine.Frame();
        }
    }

    [Fact]
    public void Tiles_follow_the_add_order_with_shown_names_and_the_scene_children_are_gone()
    {
        _rig.Rect("placeholder 1", _container);
        _rig.Rect("placeholder 2", _container);
        var names = new Dictionary<string, string>();
        _list.SetupNames(names);
        Ready();
        // The placeholders are gone before any tile is added, so the child count and order below
        // come from the added tiles alone.
        Assert.Equal(0, _container.childCount);

        // Names filled in after the map was handed over are seen by later tiles.
        names["b"] = "Bubble";
        // Added as c, b, a, so sorting by name would be noticed. Only b has an entry in the map;
        // the others fall back to the slime's own name.
        var tiles = new[] { Add(Jelly("c")), Add(Jelly("b")), Add(Jelly("a")) };
        Assert.Equal(tiles.Select(t => t.transform), _container.Children);
        Assert.Equal(["c", "Bubble", "a"], tiles.Select(t => t._nameWidget!.text));
        Assert.All(tiles, t => Assert.True(t.gameObject.activeSelf));
    }

    [Fact]
    public void A_tile_goes_from_needs_download_through_downloading_to_available_and_opens_after_the_download()
    {
        Ready();
        var slime = Jelly("a");
        var tile = Add(slime);
        var icon = new Sprite(Picture);
        slime.UpdateIcon(icon);
        Assert.Same(icon, tile._iconImage!.sprite);

        Assert.True(tile._iconImageTransform!.activeSelf);
        Assert.Same(_dlSprite, tile._dlIcon!.sprite);
        Assert.True(tile._btn!.interactable);

        tile._btn.onClick.Invoke();
        Assert.True(_loader.isLoading);
        Assert.Same(_progressSprite, tile._dlIcon.sprite);
        // The button is locked during its own download, so a second tap can't start the same load
        // again.
        Assert.False(tile._btn.interactable);
        slime.SetDownloadProgress(0.4f);
        Assert.Equal(0.4f, tile._dlIcon.fillAmount);
        Assert.Empty(_opened);

        ReleaseAll("a");
        Frames(1);
        // The slime opens by itself within one frame of its assets arriving, without a second tap.
        Assert.Equal(["a"], _opened);
        Assert.False(tile._iconImageTransform.activeSelf);
        // The progress sprite stays on the image, but its holder is inactive by now, so it isn't
        // seen.
        Assert.Same(_progressSprite, tile._dlIcon.sprite);
        Assert.True(tile._btn.interactable);
        // The loading flag is checked only after more frames, since the routine may still be
        // finishing when the open action runs. The next tap needs the flag to be clear.
        Frames(3);
        Assert.False(_loader.isLoading);

        // Available now: a tap opens at once and loads nothing.
        int requests = _assets.Requested.Count;
        tile._btn.onClick.Invoke();
        Assert.Equal(["a", "a"], _opened);
        Assert.Equal(requests, _assets.Requested.Count);
    }

    [Fact]
    public void A_slime_that_becomes_available_elsewhere_loses_its_badge_for_good()
    {
        Ready();
        var slime = Jelly("a");
        var tile = Add(slime);
        slime.SetStatus(0);
        Assert.False(tile._iconImageTransform!.activeSelf);
        // Once the status has reached 0, a later non-zero status must not bring the badge back.
        slime.SetStatus(5);
        Assert.False(tile._iconImageTransform.activeSelf);
    }

    [Fact]
    public void Taps_are_dropped_while_any_load_routine_holds_the_flag_and_taken_once_one_clears_it()
    {
        Ready();
        var a = Add(Jelly("a"));
        var b = Jelly("b");
        var c = Jelly("c");
        // Both loads start on the loader directly, not through a tile, to show that the flag
        // blocks taps whoever set it.
        _loader.StartRoutine(_loader.LoadCoroutine(b, _ => { }));
        _loader.StartRoutine(_loader.LoadCoroutine(c, _ => { }));

        a._btn!.onClick.Invoke();
        // A dropped tap leaves no trace: nothing is requested, and the tile keeps its download
        // badge and an enabled button.
        Assert.DoesNotContain("a/tex", _assets.Requested);
        Assert.True(a._btn.interactable);
        Assert.Same(_dlSprite, a._dlIcon!.sprite);

        // One routine clearing the flag lets taps through although the other one still loads.
        ReleaseAll("b");
        Frames(3);
        Assert.True(_assets.IsOpen("c/tex"));
        Assert.False(_loader.isLoading);
        a._btn.onClick.Invoke();
        Assert.Contains("a/tex", _assets.Requested);
        Assert.Same(_progressSprite, a._dlIcon.sprite);
    }

    [Fact]
    public void Taps_on_an_available_tile_are_dropped_too_while_a_load_runs()
    {
        Ready();
        var slime = Jelly("a");
        var tile = Add(slime);
        slime.SetStatus(0);
        // Sets the flag by hand to separate its effect from a real load: the same tap is ignored
        // while it is set and opens the slime once it is cleared.
        _loader.isLoading = true;
        tile._btn!.onClick.Invoke();
        Assert.Empty(_opened);
        _loader.isLoading = false;
        tile._btn.onClick.Invoke();
        Assert.Equal(["a"], _opened);
    }

    // A failed download must not look like success: no open action on a slime without its texture.
    [Fact]
    public void A_failed_download_keeps_the_badge_and_offers_the_download_again()
    {
        Ready();
        var slime = Jelly("a");
        var tile = Add(slime);
        tile._btn!.onClick.Invoke();
        slime.SetDownloadProgress(0.5f);
        // Only the texture fails. The other assets arrive, so success must depend on the texture
        // and not on the load having ended.
        ReleaseAll("a", texture: false);
        Frames(3);

        Assert.Empty(_opened);
        // The status must stay non-zero, because 0 would make the next tap open the slime without
        // its texture.
        Assert.NotEqual(0f, slime.status);
        Assert.True(tile._iconImageTransform!.activeSelf);
        Assert.Same(_dlSprite, tile._dlIcon!.sprite);
        Assert.True(tile._btn.interactable);
        Assert.False(_loader.isLoading);

        tile._btn.onClick.Invoke();
        // Two requests for the texture, the failed one and the retry, prove that the failure
        // wasn't remembered as a finished load.
        Assert.Equal(2, _assets.Requested.Count(k => k == "a/tex"));
        Assert.Same(_progressSprite, tile._dlIcon.sprite);
        ReleaseAll("a");
        Frames(1);
        Assert.Equal(["a"], _opened);
        Assert.False(tile._iconImageTransform.activeSelf);
    }
}
