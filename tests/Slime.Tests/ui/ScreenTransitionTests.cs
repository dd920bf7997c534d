/*
 * Runs the show and hide sequences of the loading, collection and game screens on a fixed-step rig
 * and checks where things stand at given times. Factory methods build each screen by hand with
 * just the parts it is given here, and the tests then call Show or Hide and step frames. Start
 * positions are read right after the call, before a frame runs, and end positions after the
 * sequence has had time to finish. The last test wires a game screen to a real Userinterface to
 * follow its back button.
 */
using System.Numerics;
using Slime.Platform.Ui;
using Slime.Ui;
using Slime.Ui.Animations;

namespace Slime.Tests.Ui;

public sealed class ScreenTransitionTests : IDisposable
{
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private LoadingScreen Loading() => _rig.Rect("loading").gameObject.AddComponent(new LoadingScreen
    {
        _logo = _rig.Rect("logo"),
        _background = _rig.Rect("bg").gameObject.AddComponent(new Image()),
        _loadingIcon = _rig.Rect("icon"),
    });

    /// <summary>
    /// Builds a collection screen whose content is 2000 high in a 500 high viewport. The 1500 units
    /// of overflow make scroll positions 0 and 1 different places, which the scroll checks depend
    /// on. The scroll comes back beside the screen so that tests can move it.
    /// </summary>
    private (CollectionScreen Screen, ScrollRect Scroll) Collection()
    {
        var bg = _rig.Rect("main bg");
        var mainBg = bg.gameObject.AddComponent(new MainBgController
        {
            _bg = bg.gameObject.AddComponent(new RawImage()),
        });
        var bottom = _rig.Rect("bottom bar");
        var viewport = _rig.Rect("viewport", bottom);
        viewport.sizeDelta = new Vector2(1000, 500);
        var content = _rig.Rect("content", viewport);
        content.sizeDelta = new Vector2(1000, 2000);
        var scroll = viewport.gameObject.AddComponent(new ScrollRect { content = content });
        var screen = _rig.Rect("collection").gameObject.AddComponent(new CollectionScreen
        {
            _topBar = _rig.Rect("top bar"),
            _bottomBar = bottom,
            _mainBgController = mainBg,
            _bottomBarScroll = scroll,
        });
        return (screen, scroll);
    }

    private GameScreen Game()
    {
        // The back button needs a parent of its own, because the screen slides that parent and not
        // the button.
        var backHolder = _rig.Rect("back holder");
        var back = _rig.Rect("back", backHolder).gameObject.AddComponent(new Button());
        var gear = _rig.Rect("settings").gameObject.AddComponent(new Button());
        return _rig.Rect("game").gameObject.AddComponent(new GameScreen { _backBtn = back, _seetingsBtn = gear });
    }

    private ScreenAnimation Make(string screen) => screen switch
    {
        "loading" => Loading(),
        "collection" => Collection().Screen,
        _ => Game(),
    };

    /// <summary>
    /// The times need not be whole frames, since Seconds rounds. For 0.88 the first wait is 0.83 /
    /// 0.05 = 16.6, so 17 frames without a call, and two more frames must bring it. For 0.33 it is
    /// 6 frames, then 2.
    /// </summary>
    [Theory]
    [InlineData("loading", 1f)]
    [InlineData("collection", 0.88f)]
    [InlineData("game", 0.33f)]
    public void Every_hide_calls_back_once_at_the_end_of_its_sequence(string screen, float seconds)
    {
        var animation = Make(screen);
        animation.Show();
        // Lets the show sequence finish first, so that the hide is timed from a screen at rest.
        _rig.Seconds(2f);
        int calls = 0;
        animation.Hide(() => calls++);
        _rig.Seconds(seconds - UiRig.Step);
        Assert.Equal(0, calls);
        _rig.Seconds(2 * UiRig.Step);
        Assert.Equal(1, calls);
        // A long wait after the call would expose a callback that fires again.
        _rig.Seconds(3f);
        Assert.Equal(1, calls);
        // Without a callback the hide still runs to its end.
        animation.Hide(null);
        _rig.Seconds(seconds + UiRig.Step);
    }

    [Fact]
    public void The_loading_screen_shrinks_everything_away_when_it_hides()
    {
        var loading = Loading();
        loading.Show();
        // No frame has run yet, so Show itself must set the logo to zero scale before growing it.
        Assert.Equal(Vector3.Zero, loading._logo!.localScale);
        _rig.Seconds(1.5f);
        Assert.Equal(Vector3.One, loading._logo.localScale);
        loading.Hide(null);
        _rig.Seconds(1.05f);
        Assert.Equal(Vector3.Zero, loading._logo.localScale);
        Assert.Equal(Vector3.Zero, loading._loadingIcon!.localScale);
        Assert.Equal(0f, loading._background!.alpha);
    }

    [Fact]
    public void Entering_the_collection_always_scrolls_to_the_top_and_brings_the_bars_from_the_same_places()
    {
        var (collection, scroll) = Collection();
        var top = collection._topBar!;
        var bottom = collection._bottomBar!;
        // The second visit begins with the bars where the first hide left them, at 700 and -2200.
        // Show must still start them from 1440 and -1920, so the start places cannot depend on
        // where the bars happen to be.
        for (int visit = 0; visit < 2; visit++)
        {
            // Scrolled to the bottom first, otherwise a Show that left the scroll alone would pass
            // too.
            scroll.verticalNormalizedPosition = 0f;
            Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
            collection.Show();
            Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
            Assert.Equal(new Vector3(0, 1440, 0), top.localPosition);
            Assert.Equal(new Vector3(0, -1920, 0), bottom.localPosition);
            _rig.Seconds(0.9f);
            Assert.Equal(0f, top.anchoredPosition.Y);
            Assert.Equal(0f, bottom.anchoredPosition.Y);

            // Leaving scrolls back to the top while the panel slides out.
            scroll.verticalNormalizedPosition = 0f;
            collection.Hide(null);
            _rig.Seconds(0.9f);
            Assert.Equal(700f, top.anchoredPosition.Y);
            Assert.Equal(new Vector3(0, -2200, 0), bottom.localPosition);
            Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void Entering_the_collection_while_the_main_background_is_shown_starts_no_fade()
    {
        var (collection, _) = Collection();
        collection.Show();
        // The two tweens are there without a background fade, as the main background already
        // counts as shown.
        Assert.Equal(2, _rig.Engine.Tweens.Count);
        _rig.Seconds(1f);
        collection._mainBgController!.Hide();
        // Waits out the background's fade, so that the next count holds only what the second Show
        // starts: the same two tweens plus one fade.
        _rig.Seconds(1f);
        collection.Show();
        Assert.Equal(3, _rig.Engine.Tweens.Count);
    }

    [Fact]
    public void The_game_buttons_slide_in_from_their_start_places_and_back_out()
    {
        var game = Game();
        var back = game._backBtnRect!;
        var settings = game._settingsBtnRect!;
        // The two buttons are handled differently: the back button moves by its parent, the
        // settings button by its own transform.
        Assert.Same(game._backBtn!.transform.parent, back);
        Assert.Same(game._seetingsBtn!.transform, settings);
        for (int visit = 0; visit < 2; visit++)
        {
            // Puts the button somewhere arbitrary, so that the start place checked next can only
            // come from Show.
            back.anchoredPosition = new Vector2(5, 5);
            game.Show();
            Assert.Equal(new Vector2(-300, -192.5f), back.anchoredPosition);
            Assert.Equal(new Vector2(300, -190), settings.anchoredPosition);
            _rig.Seconds(0.35f);
            Assert.Equal(new Vector2(174.5f, -190), back.anchoredPosition);
            Assert.Equal(new Vector2(-166, -190), settings.anchoredPosition);
            game.Hide(null);
            _rig.Seconds(0.35f);
            Assert.Equal(new Vector2(-300, -192.5f), back.anchoredPosition);
            Assert.Equal(new Vector2(300, -190), settings.anchoredPosition);
        }
    }

    [Fact]
    public void The_game_screens_back_button_leads_to_the_collection()
    {
        var ui = _rig.Engine.Scene.CreateObject("ui").AddComponent(new Userinterface());
        var game = Game();
        game._userinterface = ui;
        // Both screens are registered before Initialize, and neither has an animation. The switch
        // therefore completes inside the click and no frame has to be stepped before the checks.
        foreach (var id in new[] { eUiScreen.Collection, eUiScreen.Game })
        {
            var container = _rig.Rect(id + " content", active: false).gameObject;
            ui._screens.Add(_rig.Rect(id.ToString()).gameObject.AddComponent(
                new UiScreen { screen = id, container = container }));
        }
        // The starting value names the first screen, so the back button is pressed while the game
        // screen is current.
        var name = new Stat<string>("Game");
        ui.Initialize(name);
        game._backBtn!.onClick.Invoke();
        Assert.Equal("Collection", name.Value);
        Assert.Equal(eUiScreen.Collection, ui._currentScreenEntety?.screen);
    }
}
