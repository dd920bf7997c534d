using System.Buffers.Binary;

namespace Slime.Desktop.X11;

/// <summary>
/// The two kinds of X event a drop is made of, read from and written to the bytes of the event union as 64-bit
/// Linux lays it out: a client message (type, serial, send_event, display, window, message_type, format, then
/// five longs of data) and a selection notice (… requestor, selection, target, property, time).
/// </summary>
internal static class XEvents
{
    public const int Size = 192;
    public const int SelectionNotify = 31;
    public const int ClientMessage = 33;

    public static int Type(ReadOnlySpan<byte> e) => BinaryPrimitives.ReadInt32LittleEndian(e);

    public static nuint MessageWindow(ReadOnlySpan<byte> e) => Word(e, 32);

    public static nuint MessageType(ReadOnlySpan<byte> e) => Word(e, 40);

    public static int MessageFormat(ReadOnlySpan<byte> e) => BinaryPrimitives.ReadInt32LittleEndian(e[48..]);

    /// <summary>data.l[i] of a 32-bit client message: C longs, 64 bits here.</summary>
    public static long Data(ReadOnlySpan<byte> e, int i) => BinaryPrimitives.ReadInt64LittleEndian(e[(56 + 8 * i)..]);

    public static nuint SelectionRequestor(ReadOnlySpan<byte> e) => Word(e, 32);

    public static nuint Selection(ReadOnlySpan<byte> e) => Word(e, 40);

    public static nuint SelectionProperty(ReadOnlySpan<byte> e) => Word(e, 56);

    public static byte[] NewClientMessage(nuint window, nuint messageType, long l0, long l1, long l2, long l3, long l4)
    {
        var e = new byte[Size];
        BinaryPrimitives.WriteInt32LittleEndian(e, ClientMessage);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(32), window);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(40), messageType);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(48), 32);
        long[] data = [l0, l1, l2, l3, l4];
        for (int i = 0; i < data.Length; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(e.AsSpan(56 + 8 * i), data[i]);
        }
        return e;
    }

    public static byte[] NewSelectionNotify(nuint requestor, nuint selection, nuint target, nuint property, nuint time)
    {
        var e = new byte[Size];
        BinaryPrimitives.WriteInt32LittleEndian(e, SelectionNotify);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(32), requestor);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(40), selection);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(48), target);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(56), property);
        BinaryPrimitives.WriteUInt64LittleEndian(e.AsSpan(64), time);
        return e;
    }

    private static nuint Word(ReadOnlySpan<byte> e, int at) => (nuint)BinaryPrimitives.ReadUInt64LittleEndian(e[at..]);
}
