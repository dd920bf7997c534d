using System.Runtime.InteropServices;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>
/// Breaks the window's wait for events from any thread, or after a timeout. raylib waits for events with
/// GLFW, which wakes on any X event for its window; raylib offers no way to post one, so this sends the window
/// a client message over a connection of its own. The window is found by the process id GLFW puts on it.
/// Without X (or without the window) <see cref="IsAvailable"/> is false and the caller must not wait.
/// </summary>
public sealed partial class WindowWaker : IDisposable
{
    private const int ClientMessage = 33;
    private const int XEventSize = 192;

    private readonly Lock _gate = new();
    private readonly Timer _timer;
    private IntPtr _display;
    private ulong _window;
    private ulong _message;
    private bool _waiting;
    private bool _woken;

    private WindowWaker()
    {
        _timer = new Timer(_ => Wake());
    }

    public bool IsAvailable => _window != 0;

    /// <summary>Finds the window of this process on the X display; unavailable when there is none.</summary>
    public static WindowWaker Open()
    {
        var waker = new WindowWaker();
        try
        {
            waker._display = X.XOpenDisplay(IntPtr.Zero);
            if (waker._display != IntPtr.Zero)
            {
                ulong pidAtom = X.XInternAtom(waker._display, "_NET_WM_PID", onlyIfExists: true);
                waker._message = X.XInternAtom(waker._display, "SLIME_WAKE", onlyIfExists: false);
                if (pidAtom != 0)
                {
                    waker._window = waker.FindByPid(X.XDefaultRootWindow(waker._display), pidAtom,
                        (ulong)Environment.ProcessId, depth: 0);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            waker._display = IntPtr.Zero;
        }
        if (!waker.IsAvailable)
        {
            Log.Warning("window", "cannot wake the window from other threads; it redraws every frame");
        }
        return waker;
    }

    /// <summary>
    /// Marks the start of a wait that ends by input, by <see cref="Wake"/> from any thread, or after
    /// <paramref name="timeout"/>; false when a wake came in since the last wait, which then must not start.
    /// </summary>
    public bool BeginWait(TimeSpan? timeout)
    {
        lock (_gate)
        {
            if (_woken)
            {
                _woken = false;
                return false;
            }
            _waiting = true;
        }
        if (timeout is { } t)
        {
            _timer.Change(t < TimeSpan.Zero ? TimeSpan.Zero : t, Timeout.InfiniteTimeSpan);
        }
        return true;
    }

    public void EndWait()
    {
        _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        lock (_gate)
        {
            _waiting = false;
            _woken = false;
        }
    }

    /// <summary>Ends the current wait, or keeps the next one from starting. Any thread.</summary>
    public void Wake()
    {
        lock (_gate)
        {
            if (!_waiting)
            {
                _woken = true;
                return;
            }
            if (_display == IntPtr.Zero || _window == 0)
            {
                return;
            }
            Span<byte> e = stackalloc byte[XEventSize];
            e.Clear();
            // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format.
            BitConverter.TryWriteBytes(e[0..], ClientMessage);
            BitConverter.TryWriteBytes(e[32..], _window);
            BitConverter.TryWriteBytes(e[40..], _message);
            BitConverter.TryWriteBytes(e[48..], 32);
            unsafe
            {
                fixed (byte* p = e)
                {
                    X.XSendEvent(_display, _window, propagate: false, eventMask: 0, (IntPtr)p);
                }
            }
            X.XFlush(_display);
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_gate)
        {
            if (_display != IntPtr.Zero)
            {
                X.XCloseDisplay(_display);
                _display = IntPtr.Zero;
                _window = 0;
            }
        }
    }

    // Top-level windows sit under the root, or one or two levels down inside a window manager's frames.
    private ulong FindByPid(ulong window, ulong pidAtom, ulong pid, int depth)
    {
        if (depth > 0 && PidOf(window, pidAtom) == pid)
        {
            return window;
        }
        if (depth >= 3 || X.XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0)
        {
            return 0;
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong child = (ulong)Marshal.ReadInt64(children, i * sizeof(ulong));
                ulong found = FindByPid(child, pidAtom, pid, depth + 1);
                if (found != 0)
                {
                    return found;
                }
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                X.XFree(children);
            }
        }
    }

    private ulong PidOf(ulong window, ulong pidAtom)
    {
        const ulong Cardinal = 6;
        if (X.XGetWindowProperty(_display, window, pidAtom, 0, 1, false, Cardinal, out _, out int format,
                out ulong items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return 0;
        }
        try
        {
            // 32-bit properties come back as C longs.
            return format == 32 && items == 1 ? (ulong)Marshal.ReadInt64(data) : 0;
        }
        finally
        {
            X.XFree(data);
        }
    }

    private static partial class X
    {
        private const string Lib = "libX11.so.6";

        [LibraryImport(Lib)]
        public static partial IntPtr XOpenDisplay(IntPtr name);

        [LibraryImport(Lib)]
        public static partial int XCloseDisplay(IntPtr display);

        [LibraryImport(Lib)]
        public static partial ulong XDefaultRootWindow(IntPtr display);

        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
        public static partial ulong XInternAtom(IntPtr display, string name,
            [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

        [LibraryImport(Lib)]
        public static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent,
            out IntPtr children, out uint count);

        [LibraryImport(Lib)]
        public static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset,
            long length, [MarshalAs(UnmanagedType.Bool)] bool delete, ulong requestedType, out ulong actualType,
            out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

        [LibraryImport(Lib)]
        public static partial int XSendEvent(IntPtr display, ulong window,
            [MarshalAs(UnmanagedType.Bool)] bool propagate, long eventMask, IntPtr xevent);

        [LibraryImport(Lib)]
        public static partial int XFlush(IntPtr display);

        [LibraryImport(Lib)]
        public static partial int XFree(IntPtr data);
    }
}
