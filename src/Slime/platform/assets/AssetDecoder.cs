using System.Text;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using StbImageSharp;

namespace Slime.Platform.Assets;

/// <summary>Turns a verified file's bytes into the asset a load asked for. Runs on a worker thread.</summary>
public static class AssetDecoder
{
    /// <summary>Pictures larger than this on a side are refused before decoding allocates for them.</summary>
    public const int MaxPictureSide = PngCheck.MaxSide;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false,
        throwOnInvalidBytes: true);

    public static bool IsSupported(Type type) =>
        type == typeof(TextAsset) || type == typeof(Sprite) || type == typeof(Texture2D) || type == typeof(AudioClip);

    /// <summary>Throws <see cref="AssetLoadException"/> when the kind does not fit the type or the bytes are bad.
    /// </summary>
    public static object Decode(ManifestEntry entry, Type type, byte[] bytes)
    {
        string name = Path.GetFileNameWithoutExtension(entry.File);
        if (type == typeof(TextAsset))
        {
            Expect(entry, AssetKind.Text, type);
            return new TextAsset(DecodeText(bytes));
        }
        if (type == typeof(Sprite) || type == typeof(Texture2D))
        {
            if (entry.Kind is not (AssetKind.Sprite or AssetKind.Texture))
            {
                throw Mismatch(entry, type);
            }
            var texture = DecodePng(bytes);
            texture.name = name;
            return type == typeof(Sprite) ? new Sprite(texture) : texture;
        }
        if (type == typeof(AudioClip))
        {
            Expect(entry, AssetKind.Audio, type);
            return WavReader.Read(bytes, name);
        }
        throw new AssetLoadException($"{type.Name} is not a loadable asset type");
    }

    public static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        try
        {
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw new AssetLoadException("text is not valid UTF-8");
        }
    }

    /// <summary>Decodes a PNG into RGBA32 with row 0 at the bottom.</summary>
    public static Texture2D DecodePng(byte[] bytes)
    {
        var (w, h) = PngCheck.Check(bytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AssetLoadException($"PNG could not be decoded ({e.Message})");
        }
        if (image.Width != w || image.Height != h || image.Data.Length != (long)w * h * 4)
        {
            throw new AssetLoadException("PNG decoded to an unexpected size");
        }
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32);
        int row = image.Width * 4;
        var dst = texture.Rgba32!;
        // The file's rows run top first; ours run bottom first.
        for (int y = 0; y < image.Height; y++)
        {
            Buffer.BlockCopy(image.Data, y * row, dst, (image.Height - 1 - y) * row, row);
        }
        return texture;
    }

    private static void Expect(ManifestEntry entry, AssetKind kind, Type type)
    {
        if (entry.Kind != kind)
        {
            throw Mismatch(entry, type);
        }
    }

    private static AssetLoadException Mismatch(ManifestEntry entry, Type type) =>
        new($"the manifest lists it as {entry.Kind.ToString().ToLowerInvariant()}, not loadable as {type.Name}");
}
