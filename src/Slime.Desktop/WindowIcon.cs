using Raylib_cs;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>Gives the window the toy's own icon: the strawberry-jam slime that opens the collection.</summary>
public static class WindowIcon
{
    public static void Apply(string contentFolder)
    {
        string path = Path.Combine(contentFolder, "slimes", "red-jam", "icon.png");
        if (!File.Exists(path))
        {
            Log.Warning("window", $"no window icon at {path}; the window keeps the system's");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0)
        {
            Log.Warning("window", $"the window icon {path} could not be read; the window keeps the system's");
            return;
        }
        // The window takes 8-bit RGBA only.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
