using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Slime.Tests.Platform.Assets;

/// <summary>Writes tiny PNG and WAV files, so that tests can say exactly which pixel and sample they expect.</summary>
internal static class TestMedia
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>An RGBA PNG; <paramref name="pixel"/> is asked for each (x, y), y counted from the TOP row.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG with any header and any (already compressed) image data: for files that lie.</summary>
    public static byte[] PngWith(uint width, uint height, byte bits, byte colour, byte interlace, byte[] idat)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), height);
        header[8] = bits;
        header[9] = colour;
        header[12] = interlace;
        Chunk(png, "IHDR", header);
        if (idat.Length > 0)
        {
            Chunk(png, "IDAT", idat);
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Zlib data that inflates to <paramref name="zeros"/> zero bytes.</summary>
    public static byte[] Zeros(long zeros)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (long left = zeros; left > 0; left -= block.Length)
            {
                z.Write(block, 0, (int)Math.Min(block.Length, left));
            }
        }
        return packed.ToArray();
    }

    /// <summary>A WAV file around <paramref name="data"/>; format 1 is PCM, 3 is float.</summary>
    public static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        var w = new MemoryStream();
        var bw = new BinaryWriter(w, Encoding.ASCII);
        bw.Write("RIFF"u8);
        bw.Write(0);
        bw.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-length chunk before the format, to show padding is honoured.
            bw.Write("LIST"u8);
            bw.Write(3);
            bw.Write("abc\0"u8);
        }
        bw.Write("fmt "u8);
        bw.Write(16);
        bw.Write(format);
        bw.Write((ushort)channels);
        bw.Write(rate);
        bw.Write(rate * channels * bits / 8);
        bw.Write((ushort)(channels * bits / 8));
        bw.Write((ushort)bits);
        bw.Write("data"u8);
        bw.Write(data.Length);
        bw.Write(data);
        bw.Flush();
        var bytes = w.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in body)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        var crcBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc ^ 0xFFFFFFFF);
        s.Write(crcBytes);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
