/*
 * Initialize indexes the listed screens by identifier, builds the table of extra actions and loads
 * the screen that the shared value names, so it has to run before other LoadScreen calls can find
 * a screen. The string overload checks its name and passes on to the enum overload, which does the
 * switching by handing its show step to UiScreen.Hide as the callback.
 */
using Slime.Platform;
using Slime.Platform.Scene;

namespace Slime.Ui;

/// <summary>
/// Switches screens: the current one hides with its animation, and only then is the requested one shown. The
/// requested name is published at once through the shared current-screen value.
/// </summary>
public class Userinterface : Component
{
    public List<UiScreen> _screens = new();
    public SceneObject? _meshDeformCanvas;
    public SceneObject? _texDeformCanvas;

    public Stat<string>? _currentStringName;
    public UiScreen? _currentScreenEntety;
    public Dictionary<eUiScreen, UiScreen> _screensObjects = new();
    public Dictionary<eUiScreen, Action?> _screensShowActions = new(5);

    public void Initialize(Stat<string> currentStringName)
    {
        _screensObjects = new Dictionary<eUiScreen, UiScreen>(_screens.Count);
        foreach (var s in _screens)
        {
            // Add throws on a repeated key, so two listed screens with the same identifier stop
            // Initialize here.
            _screensObjects.Add(s.screen, s);
        }
        _currentStringName = currentStringName;
        _screensShowActions = new Dictionary<eUiScreen, Action?>(5)
        {
            // Leaving for the collection puts away whatever slime was on screen.
            [eUiScreen.Collection] = () =>
            {
                _meshDeformCanvas?.SetActive(false);
                _texDeformCanvas?.SetActive(false);
            },
        };
        LoadScreen(currentStringName.Value);
    }

    public void LoadScreen(eUiScreen screen)
    {
        if (_currentScreenEntety != null && _currentScreenEntety.screen == screen)
        {
            return;
        }
        if (!_screensObjects.TryGetValue(screen, out var next))
        {
            Log.Error("screens", $"no screen is registered for {screen}; staying where we are");
            return;
        }
        // Runs once the old screen has finished hiding. Until then _currentScreenEntety still
        // holds the outgoing screen, although the requested name may already be published. The
        // extra action comes after Show.
        void ShowStep()
        {
            _currentScreenEntety = next;
            Log.Info("screens", $"showing {screen}");
            next.Show();
            if (_screensShowActions.TryGetValue(screen, out var action))
            {
                action?.Invoke();
            }
        }
        if (_currentScreenEntety != null)
        {
            _currentScreenEntety.Hide(ShowStep);
        }
        else
        {
            ShowStep();
        }
        if (_currentStringName != null)
        {
            _currentStringName.Value = screen.ToString();
        }
    }

    public void LoadScreen(string screen)
    {
        // Enum.Parse alone would also accept numbers: "3" would give Collection and "7" an
        // undefined value. The ordinal comparison also turns away "collection" in lower case.
        if (!Enum.GetNames<eUiScreen>().Contains(screen, StringComparer.Ordinal))
        {
            Log.Error("screens", $"'{screen}' names no screen");
            return;
        }
        LoadScreen(Enum.Parse<eUiScreen>(screen));
    }
}
