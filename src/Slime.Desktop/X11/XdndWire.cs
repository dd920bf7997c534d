namespace Slime.Desktop.X11;

/// <summary>The drop target's requests on an X connection; used only by the thread that reads that connection.</summary>
internal sealed unsafe class XdndWire(IntPtr display) : IXdndWire
{
    private const nuint AtomType = 4;
    private const nuint AnyPropertyType = 0;

    public nuint Atom(string name) => Xlib.XInternAtom(display, name, onlyIfExists: 0);

    public void Send(nuint window, byte[] clientMessage)
    {
        fixed (byte* e = clientMessage)
        {
            _ = Xlib.XSendEvent(display, window, propagate: 0, eventMask: 0, (Xlib.XEvent*)e);
        }
        _ = Xlib.XFlush(display);
    }

    public void ConvertSelection(nuint selection, nuint target, nuint property, nuint requestor, nuint time)
    {
        _ = Xlib.XConvertSelection(display, selection, target, property, requestor, time);
        _ = Xlib.XFlush(display);
    }

    public byte[]? TakeProperty(nuint window, nuint property, int maxBytes, out nuint type)
    {
        // The length is counted in 32-bit units; what does not fit is left, and then the list is refused.
        if (Xlib.XGetWindowProperty(display, window, property, 0, maxBytes / 4, delete: 1, AnyPropertyType, out type,
                out int format, out nuint items, out nuint after, out byte* data) != 0)
        {
            return null;
        }
        try
        {
            return format == 8 && after == 0 && data != null ? new ReadOnlySpan<byte>(data, (int)items).ToArray()
                : format == 32 ? [] : null;
        }
        finally
        {
            if (data != null)
            {
                _ = Xlib.XFree(data);
            }
        }
    }

    public nuint[] Atoms(nuint window, nuint property)
    {
        if (Xlib.XGetWindowProperty(display, window, property, 0, 256, delete: 0, AtomType, out _, out int format,
                out nuint items, out _, out byte* data) != 0 || data == null)
        {
            return [];
        }
        try
        {
            // 32-bit properties come back as C longs.
            return format == 32 ? new ReadOnlySpan<nuint>(data, (int)items).ToArray() : [];
        }
        finally
        {
            _ = Xlib.XFree(data);
        }
    }
}
