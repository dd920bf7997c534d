using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Slime.ContentBaker.Looks;
using Slime.Platform;
using Slime.Platform.Graphics;

namespace Slime.Studio;

/// <summary>
/// A made slime's pictures on disk, so that a look is made once and not at every start: one file per picture,
/// named by a hash of what it depends on (the look's part of the recipe, the file format and the picture maker's
/// version and build), written atomically, and checked whole when read back: its header, its size, the hash it was
/// made for and the hash of its pixels. A file that fails a check is removed and the picture made again; it is
/// never used. Thread-safe; reads and writes belong on workers.
/// </summary>
public sealed class MadePictureCache(string folder)
{
    public const int FormatVersion = 1;

    /// <summary>Bump when the game's side of a picture changes (how the maker's pictures become textures).</summary>
    public const int PictureVersion = 1;

    private const int HeaderBytes = 8 + 4 + 32 + 1 + 4 + 4 + 4 + 32;
    private static readonly byte[] Magic = "SLIMEPIC"u8.ToArray();

    // The picture code's build identity: a change to how looks are painted makes new files, never stale ones.
    private static readonly string MakerVersion =
        $"{FormatVersion}/{PictureVersion}/{typeof(MadeLook).Assembly.ManifestModule.ModuleVersionId}";

    private readonly Lock _writing = new();
    private bool _toldUnwritable;

    public string Folder => folder;

    /// <summary>The name of a look's files: a hash of the look and of the picture maker's version.</summary>
    public static string KeyOf(SlimeRecipe recipe) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(MakerVersion + "\n" + RecipeLooks.Key(recipe))));

    public string PathOf(string key, MadePicture kind) => Path.Combine(folder, $"{key}.{kind.ToString().ToLowerInvariant()}");

    /// <summary>The picture as it was written, or null when there is none or the file fails a check.</summary>
    public Texture2D? Read(string key, MadePicture kind, int width, int height, string name)
    {
        string path = PathOf(key, kind);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }
            // Deflate never grows pixels by more than a little; anything larger is not one of ours.
            long most = HeaderBytes + (long)width * height * 4 + 65536;
            if (info.Length > most)
            {
                return Damaged(path, $"{info.Length} bytes, more than a picture of {width}×{height} takes");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("studio", $"the cached picture '{path}' cannot be read ({e.Message}); it is made again");
            return null;
        }
        if (Check(bytes, key, kind, width, height) is { } why)
        {
            return Damaged(path, why);
        }
        var texture = new Texture2D(width, height) { name = name };
        var pixels = texture.Rgba32!;
        try
        {
            using var inflate = new ZLibStream(new MemoryStream(bytes, HeaderBytes, bytes.Length - HeaderBytes), CompressionMode.Decompress);
            inflate.ReadExactly(pixels);
            if (inflate.ReadByte() != -1)
            {
                return Damaged(path, "more pixels than its size");
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            return Damaged(path, "its pixels do not unpack: " + e.Message);
        }
        if (!SHA256.HashData(pixels).AsSpan().SequenceEqual(bytes.AsSpan(HeaderBytes - 32, 32)))
        {
            return Damaged(path, "its pixels are not the ones written");
        }
        return texture;
    }

    /// <summary>Writes the picture; a disk that refuses is told once, and the game goes on without the file.</summary>
    public void Write(string key, MadePicture kind, Texture2D picture)
    {
        var pixels = picture.Rgba32 ?? throw new ArgumentException("only 8-bit pictures are kept", nameof(picture));
        byte[] packed;
        using (var buffer = new MemoryStream())
        {
            using (var deflate = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            {
                deflate.Write(pixels);
            }
            packed = buffer.ToArray();
        }
        var header = new byte[HeaderBytes];
        Magic.CopyTo(header, 0);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), FormatVersion);
        Convert.FromHexString(key).CopyTo(header, 12);
        header[44] = (byte)kind;
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(45), picture.width);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(49), picture.height);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(53), packed.Length);
        SHA256.HashData(pixels).CopyTo(header, 57);
        string path = PathOf(key, kind);
        // One write at a time: two makings of one look would share the temporary file.
        lock (_writing)
        {
            try
            {
                AtomicFile.Write(path, stream =>
                {
                    stream.Write(header);
                    stream.Write(packed);
                });
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_toldUnwritable)
                {
                    _toldUnwritable = true;
                    Log.Warning("studio", $"made slimes' pictures cannot be kept in '{folder}' ({e.Message}); they are "
                        + "made again when next needed");
                }
            }
        }
    }

    /// <summary>Removes the files of every look but these (those of slimes no longer kept, or of an older maker).</summary>
    public void KeepOnly(IReadOnlySet<string> keys)
    {
        lock (_writing)
        {
            string[] files;
            try
            {
                files = Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("studio", $"the picture cache '{folder}' cannot be listed ({e.Message})");
                return;
            }
            foreach (var file in files)
            {
                string name = Path.GetFileName(file);
                int dot = name.IndexOf('.', StringComparison.Ordinal);
                if (dot > 0 && keys.Contains(name[..dot]) && !name.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal))
                {
                    continue;
                }
                TryDelete(file);
            }
        }
    }

    private static string? Check(byte[] bytes, string key, MadePicture kind, int width, int height)
    {
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 8).SequenceEqual(Magic))
        {
            return "it is not a picture file";
        }
        var header = bytes.AsSpan();
        int version = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        if (version != FormatVersion)
        {
            return $"format {version}, not {FormatVersion}";
        }
        if (!header.Slice(12, 32).SequenceEqual(Convert.FromHexString(key)))
        {
            return "it was written for another look";
        }
        if (header[44] != (byte)kind)
        {
            return $"it holds picture kind {header[44]}, not the {kind}";
        }
        int w = BinaryPrimitives.ReadInt32LittleEndian(header[45..]), h = BinaryPrimitives.ReadInt32LittleEndian(header[49..]);
        if (w != width || h != height)
        {
            return $"{w}×{h}, not {width}×{height}";
        }
        int packed = BinaryPrimitives.ReadInt32LittleEndian(header[53..]);
        if (packed != bytes.Length - HeaderBytes)
        {
            return $"{bytes.Length - HeaderBytes} bytes of pixels where the header says {packed}";
        }
        return null;
    }

    private static Texture2D? Damaged(string path, string why)
    {
        Log.Warning("studio", $"the cached picture '{path}' is damaged ({why}); it is made again");
        TryDelete(path);
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("studio", $"could not remove '{path}': {e.Message}");
        }
    }
}
