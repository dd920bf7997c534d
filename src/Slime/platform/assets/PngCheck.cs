using System.Buffers.Binary;
using System.IO.Compression;

namespace Slime.Platform.Assets;

/// <summary>
/// Reads what a PNG says about itself before anything is decoded: size, channels, bit depth, the chunk layout, and
/// how far its pixel data inflates. The decoder allocates the whole picture from the header, and its inflater grows
/// without limit, so a tiny file can ask for gigabytes; this refuses such a file with a reason instead, using no
/// more than a small buffer of its own.
/// </summary>
public static class PngCheck
{
    /// <summary>Longest side of a picture the game loads.</summary>
    public const int MaxSide = 4096;

    /// <summary>Most memory that decoding one picture may take, all copies counted (about 3 megapixels of RGBA).
    /// </summary>
    public const long MaxDecodeBytes = 48L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture's size; throws <see cref="AssetLoadException"/> when it must not be decoded.</summary>
    public static (int Width, int Height) Check(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature)
            || BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(8)) != 13 || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new AssetLoadException("not a PNG picture");
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        int bits = png[24];
        int colour = png[25];
        if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
        {
            throw new AssetLoadException($"PNG size {w}×{h} is outside 1..{MaxSide} on a side");
        }
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colour switch
        {
            0 => bits is 1 or 2 or 4 or 8 or 16,
            3 => bits is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bits is 8 or 16,
            _ => false,
        };
        if (channels == 0 || !depthFits)
        {
            throw new AssetLoadException($"PNG colour type {colour} with bit depth {bits} is not a PNG format");
        }
        if (png[26] != 0 || png[27] != 0 || png[28] > 1)
        {
            throw new AssetLoadException("PNG compression, filter or interlace method is unknown");
        }
        bool interlaced = png[28] == 1;
        long raw = RawBytes(w, h, channels * bits, interlaced);
        long pixels = (long)w * h;
        // The inflated rows, the decoder's picture at its own depth, its RGBA copy, ours, and a pass buffer when
        // interlaced.
        long need = raw + (pixels * channels * bits / 8) + (pixels * 4 * (interlaced ? 3 : 2));
        if (need > MaxDecodeBytes)
        {
            throw new AssetLoadException($"PNG of {w}×{h} ({channels} channel(s), {bits} bit) would take "
                + $"{need / (1024 * 1024)} MiB to decode, over the limit of {MaxDecodeBytes / (1024 * 1024)} MiB");
        }
        CheckData(png, raw);
        return ((int)w, (int)h);
    }

    // Bytes of filtered rows the image data must inflate to: one filter byte per row, rows rounded up to a byte.
    private static long RawBytes(uint w, uint h, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long width, long height, int bpp) =>
            width == 0 || height == 0 ? 0 : height * (1 + ((width * bpp) + 7) / 8);
        if (!interlaced)
        {
            return Rows(w, h, bitsPerPixel);
        }
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0];
        ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            long pw = (w - x0[p] + dx[p] - 1) / dx[p];
            long ph = (h - y0[p] + dy[p] - 1) / dy[p];
            total += Rows(Math.Max(0, pw), Math.Max(0, ph), bitsPerPixel);
        }
        return total;
    }

    private static void CheckData(byte[] png, long raw)
    {
        int pos = 33;
        var idat = new MemoryStream();
        bool ended = false;
        while (pos + 8 <= png.Length && !ended)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            var type = png.AsSpan(pos + 4, 4);
            if (length > (long)png.Length - pos - 12)
            {
                throw new AssetLoadException("PNG chunk runs past the end of the file");
            }
            if (type.SequenceEqual("IDAT"u8))
            {
                idat.Write(png, pos + 8, (int)length);
            }
            ended = type.SequenceEqual("IEND"u8);
            pos += 12 + (int)length;
        }
        if (idat.Length == 0)
        {
            throw new AssetLoadException("PNG has no image data");
        }
        idat.Position = 0;
        long inflated = 0;
        var buffer = new byte[16 * 1024];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int got;
            while ((got = z.Read(buffer)) > 0)
            {
                inflated += got;
                if (inflated > raw)
                {
                    throw new AssetLoadException($"PNG image data inflates past the {raw} bytes its size declares");
                }
            }
        }
        catch (InvalidDataException)
        {
            throw new AssetLoadException("PNG image data is damaged");
        }
        if (inflated < raw)
        {
            throw new AssetLoadException($"PNG image data ends after {inflated} of {raw} bytes");
        }
    }
}
