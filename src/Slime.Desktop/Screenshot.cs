using Raylib_cs;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>Writes what is on screen now to a PNG; call before the frame's EndDrawing.</summary>
public static class Screenshot
{
    public static void Write(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        // Draw calls wait in raylib's batch until EndDrawing; flush them so the picture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok)
        {
            Log.Info("screenshot", $"wrote {path}");
        }
        else
        {
            Log.Error("screenshot", $"could not write {path}");
        }
    }
}
