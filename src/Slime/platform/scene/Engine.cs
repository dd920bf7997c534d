using Slime.Platform.Devices;
using Slime.Platform.Input;
using Slime.Platform.Jobs;
using Slime.Platform.Routines;
using Slime.Platform.Time;
using Slime.Platform.Tweens;

namespace Slime.Platform.Scene;

/// <summary>
/// The engine of one run: the scene, its clock and its services, and the frame loop. Tests make one with a fixed
/// clock and no window; the desktop program gives it real time, the window's input and a drawing backend.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<Component> _pass = new(256);
    private readonly List<Action> _inputStages = new();
    private readonly List<Action> _renderStages = new();
    private bool _paused;

    public Engine(IClock clock, int seed = 1, int jobWorkers = -1)
    {
        Clock = clock;
        Scene = new Scene(this);
        Routines = new RoutineRunner(Time);
        Jobs = new JobScheduler(jobWorkers);
        Redraw = new FrameDemand(this);
        MainThread.Posted = Redraw.Wake;
        Random = new SeededRandom(seed);
        AddService(new Ui.Screen(540, 960));
    }

    public IClock Clock { get; set; }
    public Scene Scene { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; } = new();
    public JobScheduler Jobs { get; }

    /// <summary>Whether anything needs a new frame, for a window that draws only on change.</summary>
    public FrameDemand Redraw { get; }

    /// <summary>Runs every component hook; failures are logged and counted here.</summary>
    public HookGuard Hooks { get; } = new();

    public SeededRandom Random { get; set; }

    public IVibrator Vibrator { get; set; } = NullDevices.Instance;
    public IBrowser Browser { get; set; } = NullDevices.Instance;

    /// <summary>The application's version text as the platform reports it.</summary>
    public string ApplicationVersion { get; set; } = "1.0.0";

    /// <summary>Services that a layer adds to the engine (assets, preferences, UI, audio…), one per type.</summary>
    private readonly Dictionary<Type, object> _services = new();

    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T GetService<T>() where T : class => TryGetService<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} was given to the engine");

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs after input is polled (the UI turns pointers into clicks here).</summary>
    public void AddInputStage(Action stage) => _inputStages.Add(stage);

    /// <summary>Runs last in each frame (the backend draws here).</summary>
    public void AddRenderStage(Action stage) => _renderStages.Add(stage);

    /// <summary>Optional per-phase timing, for the frame-time report.</summary>
    public IFrameProfiler? Profiler { get; set; }

    /// <summary>
    /// One frame, in the one order the system relies on: clock → input → main-thread completions → first-frame
    /// hooks → per-frame hooks → routines → tweens → after-update hooks → render. Each pass of hooks takes the
    /// components in creation order, except where one declares <see cref="UpdatesAfterAttribute"/>.
    /// </summary>
    public void Frame()
    {
        float dt = Clock.NextDelta();
        Time.deltaTime = dt;
        Time.time += dt;
        Time.frameCount++;
        Hooks.Frame = Time.frameCount;

        Input.Poll();
        foreach (var stage in _inputStages)
        {
            stage();
        }
        MainThread.Drain();

        Scene.CollectActive(_pass);
        foreach (var c in _pass)
        {
            if (c.Stage == ComponentStage.Created && IsLive(c))
            {
                c.Stage = ComponentStage.Started;
                Hooks.Run(c, Hook.OnStart);
            }
        }

        Profiler?.Begin(FramePhase.Update);
        Scene.CollectActive(_pass);
        foreach (var c in _pass)
        {
            if (c.Stage == ComponentStage.Started && IsLive(c))
            {
                Hooks.Run(c, Hook.OnUpdate);
            }
        }
        Profiler?.End(FramePhase.Update);

        Routines.Update();
        Tweens.Update(dt);

        Profiler?.Begin(FramePhase.LateUpdate);
        Scene.CollectActive(_pass);
        foreach (var c in _pass)
        {
            if (c.Stage == ComponentStage.Started && IsLive(c))
            {
                Hooks.Run(c, Hook.OnLateUpdate);
            }
        }
        Profiler?.End(FramePhase.LateUpdate);

        Profiler?.Begin(FramePhase.Render);
        foreach (var stage in _renderStages)
        {
            stage();
        }
        Profiler?.End(FramePhase.Render);
    }

    /// <summary>Minimised or in the background.</summary>
    public bool IsPaused => _paused;

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }
        _paused = paused;
        if (paused)
        {
            // A finger held into a pause (or a focus loss) is no press after it.
            Input.CancelTouches();
        }
        Scene.CollectAlive(_pass);
        foreach (var c in _pass.ToArray())
        {
            Hooks.Run(c, paused ? Hook.OnPause : Hook.OnResume);
        }
    }

    /// <summary>Destroys every object (releasing native resources) and stops the workers.</summary>
    public void Dispose()
    {
        foreach (var obj in Scene.Objects.ToArray())
        {
            if (obj.transform.parent == null)
            {
                Scene.Destroy(obj);
            }
        }
        Jobs.Dispose();
    }

    // A component hidden or destroyed earlier in the same pass gets no further hooks this frame.
    private static bool IsLive(Component c) => c.IsAlive && c.gameObject.activeInHierarchy;
}
