using System.Runtime.InteropServices;

namespace Slime.Platform.Graphics;

/// <summary>
/// A picture on the CPU, row 0 at the bottom (v = 0). Decoded assets keep their bytes; run-time textures are
/// written as one block of colours. <see cref="Apply"/> marks it for upload; the backend keeps its GPU copy.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        Format = format;
        if (format == TextureFormat.RGBA32)
        {
            Rgba32 = new byte[width * height * 4];
        }
        else if (format == TextureFormat.RGBAHalf)
        {
            Half4 = new Half[width * height * 4];
        }
        else
        {
            Float4 = new float[width * height * 4];
        }
    }

    public int width { get; }
    public int height { get; }
    public TextureFormat Format { get; }
    public string name { get; set; } = "";

    /// <summary>Row-major, bottom row first. Exactly one of the three stores is set, by format.</summary>
    public byte[]? Rgba32 { get; }
    public Half[]? Half4 { get; }
    public float[]? Float4 { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend uploads when it differs from what it last sent.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's GPU resource, if any.</summary>
    public object? NativeHandle { get; set; }

    public bool IsFloat => Format != TextureFormat.RGBA32;

    /// <summary>
    /// Writes one block of colours (row-major, bottom row first), converted to the texture's format; a block of
    /// the wrong size is refused with a log line.
    /// </summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != width * height)
        {
            Log.Error("texture", $"'{name}': {colors.Length} colours for a {width}×{height} texture; ignored");
            return;
        }
        var channels = MemoryMarshal.Cast<Color, float>(colors);
        if (Float4 != null)
        {
            channels.CopyTo(Float4);
        }
        else if (Half4 != null)
        {
            for (int i = 0; i < channels.Length; i++)
            {
                Half4[i] = (Half)channels[i];
            }
        }
        else
        {
            var bytes = Rgba32!;
            for (int i = 0; i < channels.Length; i++)
            {
                bytes[i] = ToByte(channels[i]);
            }
        }
    }

    public Color GetPixel(int x, int y)
    {
        int o = (y * width + x) * 4;
        if (Rgba32 != null)
        {
            return Color.FromBytes(Rgba32[o], Rgba32[o + 1], Rgba32[o + 2], Rgba32[o + 3]);
        }
        if (Half4 != null)
        {
            return new Color((float)Half4[o], (float)Half4[o + 1], (float)Half4[o + 2], (float)Half4[o + 3]);
        }
        return new Color(Float4![o], Float4[o + 1], Float4[o + 2], Float4[o + 3]);
    }

    /// <summary>Marks the pixels for upload.</summary>
    public void Apply() => Version++;

    // NaN goes to 0, like any value below the range.
    private static byte ToByte(float v) => v > 0f ? v < 1f ? (byte)(v * 255f + 0.5f) : (byte)255 : (byte)0;
}
