using Slime.Platform;

namespace Slime.Desktop.X11;

/// <summary>
/// Breaks the window's wait for events from any thread, or after a timeout. raylib waits for events with
/// GLFW, which wakes on any X event for its window; raylib offers no way to post one, so this sends the window
/// a client message over a connection of its own.
/// Without X (or without the window) <see cref="IsAvailable"/> is false and the caller must not wait.
/// </summary>
internal sealed unsafe class WindowWaker : IDisposable
{
    private const int ClientMessage = 33;

    private readonly Lock _gate = new();
    private readonly Timer _timer;
    private IntPtr _display;
    private nuint _window;
    private nuint _message;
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
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            try
            {
                waker.Find();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warning("window", $"the X library is missing ({e.Message})");
            }
        }
        if (!waker.IsAvailable)
        {
            Log.Warning("window", "cannot wake the window from other threads; it redraws every frame");
        }
        return waker;
    }

    private void Find()
    {
        _display = Xlib.XOpenDisplay(null);
        if (_display == IntPtr.Zero)
        {
            return;
        }
        // A window that closes while the tree is walked is no error of the game's window.
        XErrors.Ignore(_display);
        _message = Xlib.XInternAtom(_display, "SLIME_WAKE", onlyIfExists: 0);
        _window = GameWindow.Find(_display);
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

    /// <summary>
    /// Asks the server whether the window still exists: one destroyed from outside sends no more events, so a
    /// wait for them would never end. A missing window also reaches <see cref="XErrors"/>, which ends the loop.
    /// </summary>
    public bool WindowExists()
    {
        lock (_gate)
        {
            if (_display == IntPtr.Zero || _window == 0)
            {
                return false;
            }
            byte* attributes = stackalloc byte[256];
            return Xlib.XGetWindowAttributes(_display, _window, attributes) != 0;
        }
    }

    /// <summary>Where the pointer is over the game's window now, as the server sees it; false when unknown. Any thread.</summary>
    public bool TryPointer(out int x, out int y)
    {
        lock (_gate)
        {
            x = y = 0;
            return _display != IntPtr.Zero && _window != 0
                && Xlib.XQueryPointer(_display, _window, out _, out _, out _, out _, out x, out y, out _) != 0;
        }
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
            // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format.
            var e = default(Xlib.XEvent);
            var bytes = new Span<byte>(&e, sizeof(Xlib.XEvent));
            BitConverter.TryWriteBytes(bytes, ClientMessage);
            BitConverter.TryWriteBytes(bytes[32..], (ulong)_window);
            BitConverter.TryWriteBytes(bytes[40..], (ulong)_message);
            BitConverter.TryWriteBytes(bytes[48..], 32);
            _ = Xlib.XSendEvent(_display, _window, propagate: 0, eventMask: 0, &e);
            _ = Xlib.XFlush(_display);
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_gate)
        {
            if (_display != IntPtr.Zero)
            {
                _ = Xlib.XCloseDisplay(_display);
                _display = IntPtr.Zero;
                _window = 0;
            }
        }
    }
}
