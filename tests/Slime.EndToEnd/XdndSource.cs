using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Slime.EndToEnd;

/// <summary>
/// A drag source of our own on the game's display: it drags files onto a window as a file manager does (the X
/// drag-and-drop protocol, version 5, through the target's proxy when it names one) and records the replies.
/// </summary>
internal sealed unsafe partial class XdndSource : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33, SelectionRequest = 30, SelectionNotify = 31;
    private const nuint WindowType = 33;

    private readonly IntPtr _display;
    private readonly nuint _window;
    private bool _gone;

    /// <summary>What the target answered: XdndStatus's and XdndFinished's data, as 64-bit longs.</summary>
    public sealed record Replies(long[] Status, long[] Finished, nuint CopyAction, nuint ToWindow);

    private XdndSource(IntPtr display)
    {
        _display = display;
        _window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
    }

    public static XdndSource Open(string displayName)
    {
        var display = XOpenDisplay(displayName);
        return display == IntPtr.Zero ? throw new InvalidOperationException($"cannot open {displayName}") : new XdndSource(display);
    }

    private nuint Atom(string name) => XInternAtom(_display, name, 0);

    /// <summary>Drags the files onto the window and drops them; fails when a reply does not come in time.</summary>
    public Replies Drop(nuint target, IEnumerable<string> paths, TimeSpan timeout)
    {
        string uris = string.Concat(paths.Select(p => new Uri(p).AbsoluteUri + "\r\n"));
        nuint uriList = Atom("text/uri-list"), copy = Atom("XdndActionCopy"), selection = Atom("XdndSelection");
        _ = XSetSelectionOwner(_display, selection, _window, 0);
        nuint to = Proxy(target) ?? target;
        Send(to, target, "XdndEnter", 5L << 24, (long)uriList, 0, 0);
        Send(to, target, "XdndPosition", 0, (100L << 16) | 100, 0, (long)copy);
        long[] status = Await("XdndStatus", timeout, null, null);
        Send(to, target, "XdndDrop", 0, 0, 0, 0);
        long[] finished = Await("XdndFinished", timeout, uriList, Encoding.UTF8.GetBytes(uris));
        return new Replies(status, finished, copy, to);
    }

    /// <summary>Drags and drops, then is gone before the target can ask for the files or answer.</summary>
    public void DropAndVanish(nuint target)
    {
        nuint uriList = Atom("text/uri-list");
        _ = XSetSelectionOwner(_display, Atom("XdndSelection"), _window, 0);
        nuint to = Proxy(target) ?? target;
        Send(to, target, "XdndEnter", 5L << 24, (long)uriList, 0, 0);
        Send(to, target, "XdndPosition", 0, (100L << 16) | 100, 0, (long)Atom("XdndActionCopy"));
        Send(to, target, "XdndDrop", 0, 0, 0, 0);
        _ = XDestroyWindow(_display, _window);
        _ = XFlush(_display);
        _gone = true;
    }

    // A proxy counts only when it names itself, as the protocol has it.
    private nuint? Proxy(nuint window)
    {
        nuint? proxy = WindowProperty(window, Atom("XdndProxy"));
        return proxy is { } p && WindowProperty(p, Atom("XdndProxy")) == p ? p : null;
    }

    private nuint? WindowProperty(nuint window, nuint property)
    {
        if (XGetWindowProperty(_display, window, property, 0, 1, 0, WindowType, out _, out int format, out nuint items,
                out _, out byte* data) != 0 || data == null)
        {
            return null;
        }
        try
        {
            return format == 32 && items == 1 ? *(nuint*)data : null;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    private void Send(nuint to, nuint target, string message, long l1, long l2, long l3, long l4)
    {
        var e = new byte[192];
        BinaryPrimitives.WriteInt32LittleEndian(e, ClientMessage);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(32), target);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(40), Atom(message));
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(48), 32);
        long[] data = [(long)_window, l1, l2, l3, l4];
        for (int i = 0; i < 5; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(e.AsSpan(56 + 8 * i), data[i]);
        }
        fixed (byte* p = e)
        {
            _ = XSendEvent(_display, to, 0, 0, p);
        }
        _ = XFlush(_display);
    }

    // Waits for the message, serving requests for the dragged data meanwhile.
    private long[] Await(string message, TimeSpan timeout, nuint? type, byte[]? data)
    {
        nuint wanted = Atom(message);
        var clock = Stopwatch.StartNew();
        var e = new byte[192];
        while (clock.Elapsed < timeout)
        {
            if (XPending(_display) == 0)
            {
                Thread.Sleep(10);
                continue;
            }
            fixed (byte* p = e)
            {
                _ = XNextEvent(_display, p);
            }
            int kind = BinaryPrimitives.ReadInt32LittleEndian(e);
            if (kind == ClientMessage && BinaryPrimitives.ReadUInt64LittleEndian(e.AsSpan(40)) == wanted)
            {
                return Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt64LittleEndian(e.AsSpan(56 + 8 * i))).ToArray();
            }
            if (kind == SelectionRequest && type != null)
            {
                Serve(e, type.Value, data!);
            }
        }
        throw new TimeoutException($"no {message} from the game within {timeout.TotalSeconds} s");
    }

    private void Serve(byte[] request, nuint type, byte[] data)
    {
        nuint requestor = (nuint)BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(40));
        nuint selection = (nuint)BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(48));
        nuint target = (nuint)BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(56));
        nuint property = (nuint)BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(64));
        ulong time = BinaryPrimitives.ReadUInt64LittleEndian(request.AsSpan(72));
        if (target == type)
        {
            fixed (byte* p = data)
            {
                _ = XChangeProperty(_display, requestor, property, type, 8, 0, p, data.Length);
            }
        }
        else
        {
            property = 0;
        }
        var e = new byte[192];
        BinaryPrimitives.WriteInt32LittleEndian(e, SelectionNotify);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(32), requestor);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(40), selection);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(48), target);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(56), property);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(64), time);
        fixed (byte* p = e)
        {
            _ = XSendEvent(_display, requestor, 0, 0, p);
        }
        _ = XFlush(_display);
    }

    public void Dispose()
    {
        if (!_gone)
        {
            _ = XDestroyWindow(_display, _window);
        }
        _ = XCloseDisplay(_display);
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height,
        uint borderWidth, nuint border, nuint background);

    [LibraryImport(X11)]
    private static partial int XDestroyWindow(IntPtr display, nuint window);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSetSelectionOwner(IntPtr display, nuint selection, nuint owner, nuint time);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter,
        out byte* data);

    [LibraryImport(X11)]
    private static partial int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format,
        int mode, byte* data, int elements);

    [LibraryImport(X11)]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, byte* xevent);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, byte* xevent);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);
}
