using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slime.Platform.Assets;
using Slime.Platform.Input;
using Slime.Platform.Prefs;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.SceneSetup;
using Slime.Ui;

namespace Slime.Benchmarks;

/// <summary>
/// One whole frame of the real scene, headless (no drawing): a jelly or a flow slime on the game screen with one
/// finger dragging over it, as the window would run it.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private Engine _engine = null!;
    private FolderContentSource _content = null!;
    private Finger _finger = null!;

    [Params("Red-jam", "Lava")]
    public string Slime { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new FixedClock(1 / 60f));
        _finger = new Finger();
        _engine.Input.Source = _finger;
        _engine.AddService<IPreferenceStore>(new MemoryPreferenceStore());
        _content = new FolderContentSource(Path.Combine(RepoRoot(), "content"));
        _engine.AddService<IAssetLoader>(new RemoteAssetLoader(_engine, _content));
        var refs = SlimeScene.Build(_engine, new SceneOptions(), _ => null);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (refs.Userinterface._currentScreenEntety?.screen is not (eUiScreen.OnBoarding or eUiScreen.Collection))
        {
            Step(deadline);
        }
        var slime = refs.Main.slimeLibrary!.Get(Slime);
        refs.SlimeLoader.LoadSlime(slime);
        refs.Userinterface.LoadScreen(eUiScreen.Game);
        while (refs.SlimeLoader._currentSlime?.activeSelf != true || _engine.Tweens.Count > 2)
        {
            Step(deadline);
        }
        for (int i = 0; i < 120; i++)
        {
            _engine.Frame();
        }
    }

    private void Step(DateTime deadline)
    {
        if (DateTime.UtcNow > deadline)
        {
            throw new TimeoutException("the scene did not come up");
        }
        _engine.Frame();
        Thread.Sleep(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    [Benchmark]
    public void FrameWithOneFingerDragging() => _engine.Frame();

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Slime.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("no repository above the benchmarks");
    }

    /// <summary>A finger circling over the middle of a 540 × 960 window.</summary>
    private sealed class Finger : IInputSource
    {
        private int _frame;

        public void Poll(InputFrame frame)
        {
            frame.Clear();
            _frame++;
            float a = _frame * 0.05f;
            var at = new Vector2(270 + 120 * MathF.Cos(a), 480 + 120 * MathF.Sin(a));
            var delta = new Vector2(-6 * MathF.Sin(a), 6 * MathF.Cos(a));
            frame.Touches.Add(new Touch(0, at, delta, TouchPhase.Moved));
            frame.PointerHeld = true;
        }
    }
}
