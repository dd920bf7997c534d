using System.Runtime.InteropServices;

namespace Slime.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before raylib is: its window creation crashes the process when
/// there is no X display, instead of failing.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when an X display answers, else what is wrong.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "there is no display (DISPLAY is not set)";
        }
        try
        {
            nint connection = XOpenDisplay(null);
            if (connection == 0)
            {
                return $"the display {display} does not answer";
            }
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11 is not installed, so no window can be opened";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
