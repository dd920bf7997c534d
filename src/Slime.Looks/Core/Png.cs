/*
 * Encodes 8-bit pixels as a PNG. Encode tries five filters on each row, keeps the one with the
 * smallest residuals, compresses the filtered rows through Deflate.Zlib into one IDAT chunk, and
 * has Chunk frame it between IHDR and IEND. The overload for Img first converts the picture with
 * ToBytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Slime.ContentBaker.Core;

/// <summary>PNG writer: 8-bit grey, RGB or RGBA, per-row filter chosen by the smallest sum of residuals.</summary>
public static class Png
{
    static readonly uint[] CrcTable = MakeCrc();

    static uint[] MakeCrc()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++) { uint c = n; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1; t[n] = c; }
        return t;
    }

    public static byte[] Encode(Img img, int channels) => Encode(img.ToBytes(channels), img.W, img.H, channels);

    public static byte[] Encode(byte[] px, int w, int h, int channels)
    {
        int stride = w * channels;
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * h];
        var cand = new byte[5][];
        for (int f = 0; f < 5; f++) cand[f] = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int row = y * stride, up = (y - 1) * stride;
            long best = long.MaxValue; int bestF = 0;
            for (int f = 0; f < 5; f++)
            {
                long sum = 0; var c = cand[f];
                for (int i = 0; i < stride; i++)
                {
                    int x = px[row + i];
                    // Neighbours are the same channel one pixel left, one row up, or both; outside
                    // the picture they count as 0, as a decoder assumes.
                    int a = i >= channels ? px[row + i - channels] : 0;
                    int b = y > 0 ? px[up + i] : 0;
                    int cc = y > 0 && i >= channels ? px[up + i - channels] : 0;
                    int p = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, cc) };
                    byte r = (byte)(x - p); c[i] = r;
                    // Residuals wrap modulo 256, so they are weighed as signed sizes: 255 counts
                    // as 1.
                    sum += r < 128 ? r : 256 - r;
                }
                if (sum < best) { best = sum; bestF = f; }
            }
            raw[y * (stride + 1)] = (byte)bestF;
            Buffer.BlockCopy(cand[bestF], 0, raw, y * (stride + 1) + 1, stride);
        }
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = channels switch { 1 => 0, 2 => 4, 3 => 2, _ => 6 };
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", Deflate.Zlib(raw));
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. The tie order a, b, c must stay, since decoders
    /// repeat it. For 10, 20, 12 the estimate is 18 and b wins with 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(len, data.Length); s.Write(len);
        var t = Encoding.ASCII.GetBytes(type); s.Write(t); s.Write(data);
        // The CRC covers the type and the data but not the length.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in t) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        var cb = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(cb, c ^ 0xFFFFFFFFu); s.Write(cb);
    }
}
