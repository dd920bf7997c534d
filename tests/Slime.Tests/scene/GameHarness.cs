using System.Numerics;
using Slime.Platform.Assets;
using Slime.Platform.Prefs;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Platform.Ui;
using Slime.SceneSetup;
using Slime.Tests.Platform.Assets;
using Slime.TestSupport;

namespace Slime.Tests.Scene;

/// <summary>The whole game, headless, on a fixed clock: the real scene set-up over test content and a store.</summary>
public sealed class GameHarness : IDisposable
{
    private readonly ContentSource _source;

    public GameHarness(TestContent content, IPreferenceStore prefs, string version = "1.0.0")
        : this(new FolderContentSource(content.Folder), prefs, version)
    {
    }

    /// <summary>The game over <paramref name="source"/>, which the harness disposes.</summary>
    public GameHarness(ContentSource source, IPreferenceStore prefs, string version = "1.0.0")
    {
        Engine = new Engine(new FixedClock(1 / 60f), jobWorkers: 2) { ApplicationVersion = version };
        Engine.Input.Source = Touches;
        Engine.AddService(prefs);
        _source = source;
        Assets = new RemoteAssetLoader(Engine, _source);
        Engine.AddService<IAssetLoader>(Assets);
        Refs = SlimeScene.Build(Engine, new SceneOptions { JellyGridSide = 16 }, _ => null);
    }

    public Engine Engine { get; }
    public RemoteAssetLoader Assets { get; }
    public SceneRefs Refs { get; }
    public ScriptedFinger Touches { get; } = new();

    public string? Screen => Refs.Main._currentScreen?.Value;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame();
        }
    }

    /// <summary>Steps frames until the condition holds; loads finish on worker threads, so real time passes too.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 2000) =>
        Wait.Until(condition, what, () =>
        {
            Engine.Frame();
            if (Engine.MainThread.PendingCount == 0)
            {
                Thread.Sleep(1);
            }
        }, maxFrames, TimeSpan.FromSeconds(20), () => $"screen {Screen}");

    /// <summary>Presses a button where a user would, holds it two frames and lifts.</summary>
    public void Tap(Button button) => Tap(button.gameObject.rectTransform);

    /// <summary>Presses the middle of a rectangle, holds it two frames and lifts.</summary>
    public void Tap(RectTransform rect)
    {
        var ui = Engine.GetService<UiSystem>();
        ui.UpdateLayout();
        var at = ui.GetScreenRect(rect).center;
        Touches.Press(at);
        Frames(2);
        Touches.Lift();
        Frames(1);
    }

    public void PressBack()
    {
        Touches.Back = true;
        Frames(1);
    }

    public void Dispose()
    {
        Engine.Dispose();
        _source.Dispose();
    }
}
