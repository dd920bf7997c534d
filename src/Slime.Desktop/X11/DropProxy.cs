using Slime.Platform;

namespace Slime.Desktop.X11;

/// <summary>
/// Has file drops on the game window answered on a connection of our own: an unmapped window made there is named
/// the game window's <c>XdndProxy</c>, so drag sources send their messages to it, and an <see cref="XdndTarget"/>
/// answers them. The window library then never sees a drop.
/// </summary>
internal static unsafe class DropProxy
{
    private const nuint AtomType = 4;
    private const nuint WindowType = 33;

    /// <summary>The drop target for the game window on this connection, or null (one log line) without the window.</summary>
    public static XdndTarget? TryStart(IntPtr display)
    {
        nuint window = GameWindow.Find(display);
        if (window == 0)
        {
            Log.Warning("drop", "the game's window was not found on the display; the window library takes dropped files");
            return null;
        }
        var wire = new XdndWire(display);
        nuint proxy = Xlib.XCreateSimpleWindow(display, Xlib.XDefaultRootWindow(display), -10, -10, 1, 1, 0, 0, 0);
        // The proxy names itself, as the protocol asks, and says which version it speaks.
        Set(display, proxy, wire.Atom("XdndAware"), AtomType, XdndTarget.Version);
        Set(display, proxy, wire.Atom("XdndProxy"), WindowType, proxy);
        Set(display, window, wire.Atom("XdndProxy"), WindowType, proxy);
        _ = Xlib.XFlush(display);
        return new XdndTarget(wire, proxy, Environment.MachineName);
    }

    private static void Set(IntPtr display, nuint window, nuint property, nuint type, nuint value)
    {
        // 32-bit properties are handed over as C longs.
        _ = Xlib.XChangeProperty(display, window, property, type, 32, 0, (byte*)&value, 1);
    }
}
