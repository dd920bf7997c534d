namespace Slime.Desktop.X11;

/// <summary>This process's top-level window on a display, found by the process id the window library puts on it.</summary>
internal static unsafe class GameWindow
{
    private const nuint Cardinal = 6;

    /// <summary>The window, or 0 when there is none (yet).</summary>
    public static nuint Find(IntPtr display)
    {
        nuint pidAtom = Xlib.XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
        return pidAtom == 0 ? 0 : FindByPid(display, Xlib.XDefaultRootWindow(display), pidAtom, (nuint)Environment.ProcessId, 0);
    }

    // Top-level windows sit under the root, or one or two levels down inside a window manager's frames.
    private static nuint FindByPid(IntPtr display, nuint window, nuint pidAtom, nuint pid, int depth)
    {
        if (depth > 0 && PidOf(display, window, pidAtom) == pid)
        {
            return window;
        }
        if (depth >= 3 || Xlib.XQueryTree(display, window, out _, out _, out nuint* children, out uint count) == 0)
        {
            return 0;
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                nuint found = FindByPid(display, children[i], pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }
            return 0;
        }
        finally
        {
            if (children != null)
            {
                _ = Xlib.XFree(children);
            }
        }
    }

    private static nuint PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        if (Xlib.XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format,
                out nuint items, out _, out byte* data) != 0 || data == null)
        {
            return 0;
        }
        try
        {
            // 32-bit properties come back as C longs.
            return format == 32 && items == 1 ? *(nuint*)data : 0;
        }
        finally
        {
            _ = Xlib.XFree(data);
        }
    }
}
