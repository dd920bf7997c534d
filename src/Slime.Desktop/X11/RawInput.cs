using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Slime.Platform;

namespace Slime.Desktop.X11;

/// <summary>
/// Every mouse button and Escape key press and release the X server sees, in order, read on a connection of our
/// own; files dropped on the window come on it too (<see cref="DropProxy"/>). The window library keeps only the button's state at each frame, so a click whose press and release land
/// between two frames is lost there (and so was the first quick Escape after the server started); raw input events
/// are sent to every client that asks, whichever window has the pointer or the keyboard.
/// <para>
/// A thread of its own reads the connection as events come and wakes a window asleep in its wait for events: a
/// raw event may come without any event for the window itself (another client holding the pointer), or later
/// than the one that woke it.
/// </para>
/// </summary>
internal sealed unsafe class RawInput : IDisposable
{
    private const nuint EscapeKeysym = 0xff1b;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly int _escapeKeycode;
    private readonly int[] _buttons;
    private readonly ConcurrentQueue<(Source Source, int Button, bool Down)> _read = new();
    private readonly ConcurrentQueue<string> _dropped = new();
    private readonly XdndTarget? _drops;
    private readonly Thread _reader;
    private volatile bool _stopping;
    // Written once to end the reader's wait; a reader that sleeps until input costs nothing at rest.
    private readonly int _stopRead, _stopWrite;

    private RawInput(IntPtr display, int opcode, int[] buttons, (int Read, int Write) stop)
    {
        _display = display;
        _buttons = buttons;
        _opcode = opcode;
        _escapeKeycode = Xlib.XKeysymToKeycode(display, EscapeKeysym);
        (_stopRead, _stopWrite) = stop;
        _drops = DropProxy.TryStart(display);
        if (_drops != null)
        {
            _drops.Dropped = paths =>
            {
                foreach (string path in paths)
                {
                    _dropped.Enqueue(path);
                }
            };
        }
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "raw input" };
        _reader.Start();
    }

    /// <summary>What one raw event was: a mouse button by its X number, or the Escape key.</summary>
    public enum Source
    {
        Button,
        Escape,
    }

    /// <summary>Called on the reading thread after a press or release was read; the host wakes the window.</summary>
    public Action? Arrived { get; set; }

    /// <summary>Listens on the display the window uses; null (and one log line) where that is not possible.</summary>
    /// <param name="buttons">The X numbers of the buttons the game reads; the others are passed over.</param>
    public static RawInput? TryOpen(params int[] buttons)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var display = Xlib.XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                Log.Warning("input", "no second connection to the X display; very quick clicks may be missed");
                return null;
            }
            // Errors here are about other clients' windows: a drag's source may be gone before it is answered.
            XErrors.Ignore(display);
            // From 2.1 on, raw events come even while another client (the window's library) holds a grab.
            int major = 2, minor = 2;
            if (Xlib.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || Xlib.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = Xlib.XCloseDisplay(display);
                Log.Warning("input", "the X server has no XInput 2; very quick clicks may be missed");
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            foreach (int type in (ReadOnlySpan<int>)[Xlib.XI_RawKeyPress, Xlib.XI_RawKeyRelease, Xlib.XI_RawButtonPress,
                Xlib.XI_RawButtonRelease])
            {
                bits[type >> 3] |= (byte)(1 << (type & 7));
            }
            var mask = new Xlib.XIEventMask { deviceid = Xlib.XIAllMasterDevices, mask_len = 4, mask = bits };
            if (Xlib.XISelectEvents(display, Xlib.XDefaultRootWindow(display), &mask, 1) != 0)
            {
                _ = Xlib.XCloseDisplay(display);
                Log.Warning("input", "the X server refused raw input events; very quick clicks may be missed");
                return null;
            }
            _ = Xlib.XFlush(display);
            int* ends = stackalloc int[2];
            if (Xlib.pipe(ends) != 0)
            {
                _ = Xlib.XCloseDisplay(display);
                Log.Warning("input", $"no pipe for the raw input reader (errno {Marshal.GetLastPInvokeError()}); "
                    + "very quick clicks may be missed");
                return null;
            }
            return new RawInput(display, opcode, buttons, (ends[0], ends[1]));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("input", $"the X input library is missing ({e.Message}); very quick clicks may be missed");
            return null;
        }
    }

    /// <summary>Adds the files dropped on the window since the last call, in order.</summary>
    public void DrainDrops(List<string> into)
    {
        while (_dropped.TryDequeue(out var path))
        {
            into.Add(path);
        }
    }

    /// <summary>Adds the presses (true) and releases (false) read since the last call, oldest first.</summary>
    public void Drain(List<(Source Source, int Button, bool Down)> into)
    {
        while (_read.TryDequeue(out var e))
        {
            into.Add(e);
        }
    }

    // The only thread that touches the connection once it is open.
    private void ReadLoop()
    {
        var fds = stackalloc Xlib.PollFd[2];
        fds[0] = new Xlib.PollFd { fd = Xlib.XConnectionNumber(_display), events = Xlib.PollIn };
        fds[1] = new Xlib.PollFd { fd = _stopRead, events = Xlib.PollIn };
        while (!_stopping)
        {
            bool any = false;
            while (Xlib.XPending(_display) > 0)
            {
                any |= ReadOne();
            }
            if (any)
            {
                Arrived?.Invoke();
            }
            fds[0].revents = fds[1].revents = 0;
            _ = Xlib.poll(fds, 2, -1);
        }
    }

    private bool ReadOne()
    {
        Xlib.XEvent ev;
        _ = Xlib.XNextEvent(_display, &ev);
        if (_drops != null && ev.type is XEvents.ClientMessage or XEvents.SelectionNotify)
        {
            return HandleDrop(&ev);
        }
        var cookie = (Xlib.XGenericEventCookie*)&ev;
        if (cookie->type != Xlib.GenericEvent || cookie->extension != _opcode
            || Xlib.XGetEventData(_display, cookie) == 0)
        {
            return false;
        }
        try
        {
            var raw = (Xlib.XIRawEvent*)cookie->data;
            switch (cookie->evtype)
            {
                case Xlib.XI_RawButtonPress or Xlib.XI_RawButtonRelease when Array.IndexOf(_buttons, raw->detail) >= 0:
                    _read.Enqueue((Source.Button, raw->detail, cookie->evtype == Xlib.XI_RawButtonPress));
                    return true;
                case Xlib.XI_RawKeyPress or Xlib.XI_RawKeyRelease when raw->detail == _escapeKeycode:
                    _read.Enqueue((Source.Escape, 0, cookie->evtype == Xlib.XI_RawKeyPress));
                    return true;
                default:
                    return false;
            }
        }
        finally
        {
            Xlib.XFreeEventData(_display, cookie);
        }
    }

    private bool HandleDrop(Xlib.XEvent* ev)
    {
        int before = _dropped.Count;
        try
        {
            _drops!.Handle(new ReadOnlySpan<byte>(ev, XEvents.Size));
        }
        catch (Exception e)
        {
            // Nothing may end this thread: it also reads every click.
            Log.Error("drop", $"a drop's message could not be handled: {e}");
        }
        return _dropped.Count > before;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }
        _stopping = true;
        byte one = 1;
        _ = Xlib.write(_stopWrite, &one, 1);
        // A reader that does not stop in time keeps the connection: closing it under the reader would crash.
        if (_reader.Join(2000))
        {
            _ = Xlib.XCloseDisplay(_display);
            _ = Xlib.close(_stopRead);
            _ = Xlib.close(_stopWrite);
        }
        _display = IntPtr.Zero;
    }
}
