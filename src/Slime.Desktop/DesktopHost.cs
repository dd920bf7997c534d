using Raylib_cs;
using Slime.Desktop.Graphics;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;

namespace Slime.Desktop;

/// <summary>Opens the window, builds the scene and drives the engine's frame loop until the window closes.</summary>
public static class DesktopHost
{
    public static int Run(DesktopOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Slime");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("window", "could not open a window (is there a display? try xvfb-run)");
            return 1;
        }
        // Escape is our back key, not raylib's quit key.
        Raylib.SetExitKey(KeyboardKey.Null);

        IClock clock = options.FixedDt > 0 ? new FixedClock(options.FixedDt) : new RealClock();
        using var engine = new Engine(clock);
        // GPU copies live on this thread and go before the window does.
        using var textures = new RaylibTextures();
        using var sceneRenderer = new RaylibSceneRenderer(textures);
        var screen = engine.GetService<Screen>();
        if (options.Demo != null && !Demos.TryBuild(engine, options.Demo))
        {
            Raylib.CloseWindow();
            return 2;
        }
        int shown = 0;
        engine.AddRenderStage(() =>
        {
            screen.width = Raylib.GetScreenWidth();
            screen.height = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            sceneRenderer.Draw(engine.Scene, (float)engine.Time.time);

            // The UI goes here, over the 3D scene, with the same texture cache: RaylibUiRenderer.Draw(...).
            Raylib.DrawText($"frame {engine.Time.frameCount}", 20, 20, 30, new Raylib_cs.Color(90, 40, 110, 255));

            bool last = options.Frames > 0 && shown + 1 >= options.Frames;
            if (last && options.Screenshot != null)
            {
                // Shapes and text wait in raylib's batch until EndDrawing: flush them, or the picture lacks the UI.
                Rlgl.DrawRenderBatchActive();
                Screenshot.Write(options.Screenshot);
            }
            Raylib.EndDrawing();
            shown++;
        });

        while (!Raylib.WindowShouldClose())
        {
            int fps = engine.Time.targetFrameRate > 0 ? engine.Time.targetFrameRate : 60;
            Raylib.SetTargetFPS(fps);
            engine.Frame();
            if (options.Frames > 0 && shown >= options.Frames)
            {
                break;
            }
        }
        Log.Info("window", $"closing after {shown} frames");
        sceneRenderer.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
