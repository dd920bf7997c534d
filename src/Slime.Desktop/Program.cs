using Raylib_cs;
using Slime.Desktop.Audio;
using Slime.Desktop.Input;
using Slime.Desktop.Ui;
using Slime.Platform.Audio;
using Slime.Platform.Input;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Platform.Ui;

namespace Slime.Desktop;

/// <summary>
/// A stand-in main loop that shows the UI demo until the real one lands:
/// <c>[--size WxH] [--frames N --screenshot file.png] [--script file]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int width = 540, height = 960, frames = -1;
        string? screenshot = null, scriptPath = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--size":
                    var wh = args[i + 1].Split('x');
                    width = int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--frames": frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = Path.GetFullPath(args[i + 1]); break;
                case "--script": scriptPath = args[i + 1]; break;
            }
        }
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Slime");
        Raylib.SetTargetFPS(60);
        using var engine = new Engine(frames > 0 ? new FixedClock(1 / 60f) : new RealClock());
        var screen = new Screen(width, height);
        var mouse = new RaylibInput(screen);
        engine.Input.Source = scriptPath != null ? ScriptedInput.TryLoad(scriptPath, screen) ?? (IInputSource)mouse : mouse;
        var ui = new UiSystem(engine, screen);
        engine.AddService(ui);
        var audio = new RaylibAudioBackend();
        engine.AddService<IAudioBackend>(audio);
        var renderer = new RaylibUiRenderer(Path.Combine(AppContext.BaseDirectory, "fonts", "Comfortaa-Bold.ttf"));
        UiDemo.Build(engine);
        for (int frame = 1; !Raylib.WindowShouldClose() && (frames < 0 || frame <= frames); frame++)
        {
            screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.Frame();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            renderer.Draw(ui);
            if (frame == frames && screenshot != null)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        // GPU and audio resources go before the window and device they live in.
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
