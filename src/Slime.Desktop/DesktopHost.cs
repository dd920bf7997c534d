using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using Slime.Desktop.Audio;
using Slime.Desktop.Graphics;
using Slime.Desktop.Input;
using Slime.Desktop.Ui;
using Slime.Platform;
using Slime.Platform.Assets;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Slime.Platform.Input;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Platform.Ui;
using Slime.SceneSetup;

namespace Slime.Desktop;

/// <summary>
/// Opens the window, builds the scene and drives the engine's frame loop until the window closes. Everything
/// that lives on the GPU or the audio device goes before the window and the device do.
/// </summary>
public static class DesktopHost
{
    /// <summary>
    /// Runs the game in a window, or with <paramref name="scene"/> the scene it builds instead (false when it
    /// cannot, which ends the run with <see cref="ExitCode.BadOptions"/>): the demos use the same host.
    /// </summary>
    public static int Run(DesktopOptions options, Func<Engine, bool>? scene = null)
    {
        if (options.Problem() is string problem)
        {
            Log.Error("options", problem);
            return ExitCode.BadOptions;
        }
        NativeNames.Install();
        NativeLogs.RouteRaylib();
        if (DisplayCheck.Problem() is string noDisplay)
        {
            Log.Error("window", $"{noDisplay}; run the game on a desktop, or without one under a virtual display: "
                + "xvfb-run -a dotnet run --project src/Slime.Desktop");
            return ExitCode.NoDisplay;
        }
        string dataFolder = options.DataDir ?? UserFolders.Config;
        using var logFile = LogFile.Start(Path.Combine(dataFolder, "logs"), TimeProvider.System.GetLocalNow());
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception fault)
            {
                Crashed(fault, dataFolder, logFile);
            }
        };
        try
        {
            return RunWindow(options, scene);
        }
        catch (Exception fault)
        {
            Crashed(fault, dataFolder, logFile);
            return ExitCode.Fault;
        }
    }

    // One line says where the report is; the report itself holds the whole stack.
    private static void Crashed(Exception fault, string dataFolder, LogFile logFile)
    {
        string? report = CrashReport.Write(fault, dataFolder, logFile.Recent, Version(), TimeProvider.System.GetLocalNow());
        Log.Error("game", $"an unexpected fault ended the game ({fault.GetType().Name}: {fault.Message}); "
            + (report != null ? $"the crash report is {report}" : "no crash report could be written"));
    }

    private static int RunWindow(DesktopOptions options, Func<Engine, bool>? scene)
    {
        // No multisampling: the slimes' shaders smooth their own outlines, the UI is upright pictures, and a
        // multisampled window makes a software renderer clear, draw and resolve four times the pixels.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        NativeLogs.OpenWindow(options.Width, options.Height, "Slime");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("window", "the display answers but no window could be made (is OpenGL 3.3 available? "
                + "under Xvfb, Mesa's software renderer provides it)");
            return ExitCode.NoWindow;
        }
        WindowIcon.Apply(DesktopServices.ShippedContent);
        X11.XErrors.Install();

        IClock clock = options.FixedDt > 0 ? new FixedClock(options.FixedDt) : new RealClock();
        var engine = new Engine(clock) { ApplicationVersion = Version() };
        var screen = engine.GetService<Screen>();
        screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var mouse = new RaylibInput(screen);
        engine.Input.Source = options.Script != null
            ? ScriptedInput.TryLoad(options.Script, screen) ?? (IInputSource)mouse
            : mouse;
        NativeLogs.SilenceAlsa();
        var audio = new RaylibAudioBackend();
        engine.AddService<IAudioBackend>(audio);
        engine.AddInputStage(audio.MarkInputFrame);
        var textures = new RaylibTextures();
        var sceneRenderer = new RaylibSceneRenderer(textures);
        var uiRenderer = new RaylibUiRenderer(Path.Combine(AppContext.BaseDirectory, "fonts", "Comfortaa-Bold.ttf"));
        var frameTimes = options.Bench ? new FrameTimes() : null;
        engine.Profiler = frameTimes;

        DesktopServices? services = null;
        int code = 0;
        if (scene != null)
        {
            if (!scene(engine))
            {
                code = ExitCode.BadOptions;
            }
        }
        else
        {
            services = BuildGame(engine, options);
        }

        int shown = 0;
        UiSystem? ui = engine.TryGetService<UiSystem>();
        engine.AddRenderStage(() =>
        {
            Raylib.BeginDrawing();
            sceneRenderer.Draw(engine.Scene, (float)engine.Time.time);
            if (ui != null)
            {
                uiRenderer.Draw(ui);
            }
            if (engine.Input.Source == mouse)
            {
                PinMarks.Draw(mouse.Pins, Raylib.GetScreenHeight(), ui?.scaleFactor * 2f ?? 1f);
            }
            bool last = options.Frames > 0 && shown + 1 >= options.Frames;
            if (last && options.Screenshot != null)
            {
                Screenshot.Write(options.Screenshot);
            }
            shown++;
        });

        // Counted, scripted and fixed-step runs, and the demos, draw every frame; the game itself draws only when
        // something changed and otherwise sleeps until input, a timer or another thread wakes it.
        bool onDemand = options.Frames == 0 && options.Script == null && options.FixedDt <= 0 && scene == null;
        using var waker = onDemand ? X11.WindowWaker.Open() : null;
        if (waker is { IsAvailable: true })
        {
            engine.Redraw.Waker = waker.Wake;
            mouse.ServerPointer = waker.TryPointer;
            mouse.Wake = waker.Wake;
        }
        bool stopping = false;
        void Stop(PosixSignalContext signal)
        {
            // Close as the window's close button does, so that the frame report is still written.
            signal.Cancel = true;
            Volatile.Write(ref stopping, true);
            waker?.Wake();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

        // The pacer keeps the frame rate; raylib's own limiter would wait after the swap.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer();
        using var watch = new FrameWatch();
        int width = 0, height = 0;
        bool waited = false;
        // A window destroyed from outside ends the game as its close button does.
        while (code == 0 && !Raylib.WindowShouldClose() && !X11.XErrors.WindowGone && !Volatile.Read(ref stopping))
        {
            long frameStarted = Stopwatch.GetTimestamp();
            watch.At("in the update and draw");
            bool resized = width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight();
            (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            screen.SetSize(width, height);
            // Minimised or in the background counts as paused; coming back resumes.
            bool away = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
            if (RaylibInput.Trace && away != engine.IsPaused)
            {
                Log.Info("window", away ? "paused: minimised or without focus" : "resumed");
            }
            engine.SetPaused(away);
            int fps = engine.Time.targetFrameRate > 0 ? engine.Time.targetFrameRate : 60;
            engine.Frame();
            if (options.FixedDt > 0 && !engine.MainThread.WaitForTracked(TimeSpan.FromSeconds(60)))
            {
                Log.Warning("window", "work started on other threads has run for a minute; the replay goes on without it");
            }
            // The frame after a wait runs in any case. Raw button and key events wake the wait from their own
            // thread; a click inside one frame leaves its release queued for the next frame, which no event will
            // announce.
            bool needed = engine.Redraw.TakeIsNeeded() || sceneRenderer.DrewTimeDependent || resized || waited
                || mouse.HasQueuedInput;
            double? timer = engine.Redraw.UntilNextTimer;
            bool wait = !needed && waker is { IsAvailable: true } && waker.WindowExists()
                && waker.BeginWait(timer is { } s ? TimeSpan.FromSeconds(s) : null);
            if (wait)
            {
                // The end of this frame then blocks until an event for the window arrives (input, a resize, an
                // expose, or the waker's message); the next frame handles whatever it was.
                Raylib.EnableEventWaiting();
                if (RaylibInput.Trace)
                {
                    Log.Info("window", "at rest");
                }
            }
            watch.At("finishing the picture");
            pacer.BeforeSwap(fps, pace: !wait);
            long presentStarted = Stopwatch.GetTimestamp();
            if (wait)
            {
                watch.Waiting();
            }
            else
            {
                watch.At("in the present");
            }
            Raylib.EndDrawing();
            if (wait)
            {
                Raylib.DisableEventWaiting();
                waker!.EndWait();
                if (RaylibInput.Trace)
                {
                    Log.Info("window", $"waited {Stopwatch.GetElapsedTime(presentStarted).TotalMilliseconds:0} ms "
                        + $"(timer {(timer is { } t ? $"{t:0.###} s" : "none")})");
                }
                engine.Redraw.Rested(Stopwatch.GetElapsedTime(frameStarted).TotalSeconds - 1.0 / fps);
            }
            frameTimes?.Presented(presentStarted, wait, pacer);
            waited = wait;
            if (X11.XErrors.WindowGone)
            {
                Log.Info("window", "the window was destroyed from outside");
            }
            if (options.Frames > 0 && shown >= options.Frames)
            {
                break;
            }
            if (engine.Hooks.GaveUp is { } broken)
            {
                // A frame that fails every time would leave a frozen slime behind an exit code of 0.
                Log.Error("game", $"{broken}; the game stops");
                code = ExitCode.Fault;
            }
        }
        Log.Info("window", $"closing after {shown} frames");
        if (frameTimes != null)
        {
            Console.WriteLine(frameTimes.ToJson());
        }
        engine.Dispose();
        mouse.Dispose();
        services?.Dispose();
        uiRenderer.Dispose();
        sceneRenderer.Dispose();
        textures.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    private static DesktopServices BuildGame(Engine engine, DesktopOptions options)
    {
        var settings = GameSettings.Load();
        var services = new DesktopServices(engine, options, settings);
        // The UI's own pictures ship with the game, whatever server the slimes come from.
        var pictures = new FolderContentSource(DesktopServices.ShippedContent);
        var refs = SlimeScene.Build(engine, new SceneOptions
        {
            FreshStart = false,
            Site = settings.Site,
            ExperimentalJelly = options.ExperimentalJelly,
            ExportFolder = Path.Combine(services.DataFolder, "exports"),
            ImportFile = options.Import,
            PictureFolder = Path.Combine(services.CacheFolder, "made"),
            JellyGridSide = options.JellyGrid,
        }, key => pictures.LoadSpriteNow(key));
        pictures.Dispose();
        if (options.Slime != null)
        {
            engine.Scene.CreateObject("Open on start").AddComponent(new OpenOnStart
            {
                Refs = refs,
                SlimeName = options.Slime,
            });
        }
        return services;
    }

    private static string Version() =>
        typeof(DesktopHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            .Split('+')[0] ?? "1.0.0";
}
