/*
 * Tests how Userinterface switches between screens, using animations whose hides end only when a
 * test calls FinishHide. One shared log collects the show and hide calls and the changes of the
 * published name, so a single comparison checks their order. A switch starts the hide and
 * publishes the name at once, while the containers, the current screen and the show wait for the
 * hide to end. Most tests begin with StartOn, which brings the interface to a settled screen and
 * empties the log.
 */
using Slime.Platform.Scene;
using Slime.Ui;

namespace Slime.Tests.Ui;

public sealed class UserinterfaceTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly List<string> _log = new();
    private readonly Dictionary<eUiScreen, RecordingAnimation> _animations = new();
    private readonly Dictionary<eUiScreen, SceneObject> _containers = new();
    private readonly SceneObject _jelly;
    private readonly SceneObject _flow;
    private readonly Userinterface _ui;
    private readonly Stat<string> _name = new("Loading");

    public UserinterfaceTests()
    {
        _jelly = _rig.Engine.Scene.CreateObject("jelly");
        _flow = _rig.Engine.Scene.CreateObject("flow");
        _ui = _rig.Engine.Scene.CreateObject("ui").AddComponent(new Userinterface
        {
            _meshDeformCanvas = _jelly,
            _texDeformCanvas = _flow,
        });
        // Registers a screen for each enum value, so that a test can ask for any of them.
        // Containers start inactive, which means an active one was shown by the interface.
        foreach (var id in Enum.GetValues<eUiScreen>())
        {
            var root = _rig.Rect(id.ToString());
            var container = _rig.Rect(id + " content", root, active: false).gameObject;
            var animation = root.gameObject.AddComponent(new RecordingAnimation { Name = id.ToString(), Log = _log });
            _animations[id] = animation;
            _containers[id] = container;
            _ui._screens.Add(root.gameObject.AddComponent(
                new UiScreen { screen = id, container = container, animation = animation }));
        }
        // Puts name changes into the same log as the animation calls, which is what lets the tests
        // compare their order.
        _name.OnChange += () => _log.Add("name " + _name.Value);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Starts on the loading screen and goes to <paramref name="screen"/> with its hide finished.</summary>
    private void StartOn(eUiScreen screen)
    {
        _ui.Initialize(_name);
        if (screen != eUiScreen.Loading)
        {
            _ui.LoadScreen(screen);
            // Without this the loading screen would stay current, and the test's first request
            // would be compared with it.
            _animations[eUiScreen.Loading].FinishHide();
        }
        _log.Clear();
    }

    [Fact]
    public void The_first_screen_is_shown_at_once_without_a_hide()
    {
        _ui.Initialize(_name);
        Assert.Equal(["show Loading"], _log);
        Assert.True(_containers[eUiScreen.Loading].activeSelf);
        Assert.Equal(eUiScreen.Loading, _ui._currentScreenEntety?.screen);
    }

    [Fact]
    public void A_switch_publishes_the_name_at_once_and_shows_the_new_screen_only_when_the_hide_ends()
    {
        StartOn(eUiScreen.Collection);
        _ui.LoadScreen(eUiScreen.Game);

        // The name already says Game while the old container is active and the current screen is
        // still Collection.
        Assert.Equal(["hide Collection", "name Game"], _log);
        Assert.True(_containers[eUiScreen.Collection].activeSelf);
        Assert.False(_containers[eUiScreen.Game].activeSelf);
        Assert.Equal(eUiScreen.Collection, _ui._currentScreenEntety?.screen);

        _animations[eUiScreen.Collection].FinishHide();
        Assert.Equal(["hide Collection", "name Game", "show Game"], _log);
        Assert.False(_containers[eUiScreen.Collection].activeSelf);
        Assert.True(_containers[eUiScreen.Game].activeSelf);
        Assert.Equal(eUiScreen.Game, _ui._currentScreenEntety?.screen);
    }

    [Fact]
    public void Requesting_the_current_screen_changes_nothing_not_even_the_published_name()
    {
        StartOn(eUiScreen.Collection);
        // Someone else wrote the shared value; an ignored request must not write it back.
        _name.Value = "OnBoarding";
        // Drops whatever the write above logged, so that the log below shows only the requests.
        _log.Clear();

        // Both overloads, by enum and by text, have to ignore the request.
        _ui.LoadScreen(eUiScreen.Collection);
        _ui.LoadScreen("Collection");

        Assert.Empty(_log);
        Assert.Equal("OnBoarding", _name.Value);
        Assert.True(_containers[eUiScreen.Collection].activeSelf);
    }

    [Fact]
    public void A_request_during_a_hide_is_compared_with_the_screen_being_hidden()
    {
        StartOn(eUiScreen.Collection);
        _ui.LoadScreen(eUiScreen.Game);
        // Ignored, because Collection stays current until its hide ends, although the published
        // name is already Game. The pending switch to Game is not cancelled either.
        _ui.LoadScreen(eUiScreen.Collection);
        Assert.Equal(["hide Collection", "name Game"], _log);

        _ui.LoadScreen(eUiScreen.OnBoarding);
        Assert.Equal(["hide Collection", "name Game", "hide Collection", "name OnBoarding"], _log);
        _log.Clear();

        // The second hide ends first: its show step runs first, and the first one's show step runs after it.
        var collection = _animations[eUiScreen.Collection];
        // Index 1 is the hide that leads to OnBoarding; once it is removed, index 0 is the one
        // that leads to Game.
        collection.FinishHide(1);
        collection.FinishHide(0);
        Assert.Equal(["show OnBoarding", "show Game"], _log);
        // The show step that runs last decides the current screen, whereas the name was set when
        // each switch was requested. The two therefore differ here: Game is current, but
        // OnBoarding is published.
        Assert.Equal(eUiScreen.Game, _ui._currentScreenEntety?.screen);
        Assert.Equal("OnBoarding", _name.Value);
    }

    [Fact]
    public void Showing_the_collection_puts_the_jelly_and_the_flow_away_after_its_show_has_started()
    {
        StartOn(eUiScreen.Game);
        var activeAtShow = new List<bool>();
        // Runs inside the animation's Show and notes whether both objects are active at that
        // moment. The single true expected below also proves that Show ran once.
        _animations[eUiScreen.Collection].WhenShown = () => activeAtShow.Add(_jelly.activeSelf && _flow.activeSelf);
        _ui.LoadScreen(eUiScreen.Collection);
        _animations[eUiScreen.Game].FinishHide();

        Assert.Equal(["hide Game", "name Collection", "show Collection"], _log);
        Assert.Equal([true], activeAtShow);
        Assert.False(_jelly.activeSelf);
        Assert.False(_flow.activeSelf);

        // Other screens leave the slime objects alone.
        _jelly.SetActive(true);
        _flow.SetActive(true);
        _ui.LoadScreen(eUiScreen.Game);
        _animations[eUiScreen.Collection].FinishHide();
        Assert.True(_jelly.activeSelf);
        Assert.True(_flow.activeSelf);
    }

    /// <summary>
    /// Case matters, so "game" is refused. "4" is refused as well, although .NET's own enum parsing
    /// accepts numbers as text, so a bare Enum.TryParse would not be enough.
    /// </summary>
    [Theory]
    [InlineData("Game", true)]
    [InlineData("OnBoarding", true)]
    [InlineData("game", false)]
    [InlineData("4", false)]
    [InlineData("Nowhere", false)]
    public void A_screen_given_by_name_is_parsed_exactly(string name, bool switches)
    {
        StartOn(eUiScreen.Collection);
        _ui.LoadScreen(name);
        // The hide is left pending, so an accepted name logs the hide and the name but no show.
        Assert.Equal(switches ? ["hide Collection", "name " + name] : [], _log);
        Assert.Equal(switches ? name : "Collection", _name.Value);
    }

    [Fact]
    public void A_screen_without_an_animation_is_switched_without_delay()
    {
        StartOn(eUiScreen.Collection);
        _ui._screensObjects[eUiScreen.Collection].animation = null;
        _ui.LoadScreen(eUiScreen.Game);
        // The order is reversed compared with an animated switch: with no hide to wait for, the
        // show step runs inside LoadScreen, before the name is published.
        Assert.Equal(["show Game", "name Game"], _log);
        Assert.False(_containers[eUiScreen.Collection].activeSelf);
        Assert.True(_containers[eUiScreen.Game].activeSelf);
    }
}
