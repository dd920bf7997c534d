using System.Runtime.InteropServices;
using Slime.Platform;

namespace Slime.Desktop.X11;

/// <summary>
/// Keeps an X protocol error from ending the process. The X library's own handler prints the error and exits with
/// code 1, which is what happened when the window manager (or <c>xdotool windowclose</c>) destroyed the window
/// under the running game. Here an error is logged, and one about a window or drawable that no longer exists tells
/// the frame loop that the window is gone, so the game saves and quits as its close button does.
/// </summary>
internal static unsafe class XErrors
{
    private static int _windowGone;
    private static int _logged;
    // Replaced whole when one is added, so the handler reads one consistent list without a lock.
    private static IntPtr[] _ignored = [];

    /// <summary>True once an X request failed because the window no longer exists.</summary>
    public static bool WindowGone => Volatile.Read(ref _windowGone) != 0;

    /// <summary>
    /// Errors on this connection of our own are none of the window's: it asks about other clients' windows, and a
    /// drag's source may be gone before the answer to it arrives.
    /// </summary>
    public static void Ignore(IntPtr display)
    {
        IntPtr[] now, next;
        do
        {
            now = Volatile.Read(ref _ignored);
            next = [.. now, display];
        }
        while (Interlocked.CompareExchange(ref _ignored, next, now) != now);
    }

    /// <summary>Takes over X error handling for the whole process; does nothing off X.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        try
        {
            Xlib.XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("window", $"cannot watch X errors ({e.Message})");
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, Xlib.XErrorEvent* error)
    {
        try
        {
            if (Array.IndexOf(Volatile.Read(ref _ignored), display) >= 0)
            {
                return 0;
            }
            byte code = error->error_code;
            if (code is Xlib.BadWindow or Xlib.BadDrawable)
            {
                Volatile.Write(ref _windowGone, 1);
            }
            // The first few are enough to see what went on; a dead window makes one per request after it.
            if (Interlocked.Increment(ref _logged) <= 3)
            {
                Log.Warning("window", $"X error {code} on request {error->request_code}.{error->minor_code} "
                    + $"(resource 0x{(ulong)error->resourceid:x})"
                    + (code is Xlib.BadWindow or Xlib.BadDrawable ? "; the window is gone" : ""));
            }
        }
        catch (Exception)
        {
            // Nothing may leave a native callback.
        }
        return 0;
    }
}
