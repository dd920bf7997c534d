using Raylib_cs;
using Slime.Platform;
using PlatformFormat = Slime.Platform.Graphics.TextureFormat;
using PlatformTexture = Slime.Platform.Graphics.Texture2D;

namespace Slime.Desktop.Graphics;

/// <summary>
/// The GPU copies of the platform's textures, shared by every renderer of the window: uploaded on first use,
/// updated in place when <see cref="PlatformTexture.Version"/> changes, unloaded on <see cref="Dispose"/>.
/// Rows go up as stored, bottom row first, so texture coordinate v = 0 samples the bottom row.
/// Main thread only (the GL context lives there).
/// </summary>
public sealed class RaylibTextures : IDisposable
{
    private readonly Dictionary<PlatformTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private Texture2D _white;
    private Texture2D _flatNormal;
    private bool _disposed;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        // Looked at only when asked, once per version: pictures that change every frame are never scanned.
        public bool Translucent;
        public int TranslucentVersion = int.MinValue;
    }

    /// <summary>Textures held on the GPU now.</summary>
    public int Count => _entries.Count;

    /// <summary>A 1 × 1 white texel: what a colour map that is not set samples.</summary>
    public Texture2D White => _white.Id != 0 ? _white : _white = Texel(255, 255, 255);

    /// <summary>A 1 × 1 flat normal (0.5, 0.5, 1): what a normal map that is not set samples.</summary>
    public Texture2D FlatNormal => _flatNormal.Id != 0 ? _flatNormal : _flatNormal = Texel(128, 128, 255);

    /// <summary>The GPU texture for a platform texture, uploading or updating it first when needed.</summary>
    public Texture2D GetOrUpload(PlatformTexture texture)
    {
        if (Environment.CurrentManagedThreadId != _thread || _disposed)
        {
            Log.Error("textures", $"'{texture.name}' asked for {(_disposed ? "after exit" : "off the main thread")}; "
                + "drawn white");
            return _disposed ? default : White;
        }
        if (!_entries.TryGetValue(texture, out var entry))
        {
            var gpu = Upload(texture);
            if (gpu.Id == 0)
            {
                return White;
            }
            entry = new Entry { Gpu = gpu, Version = texture.Version };
            _entries.Add(texture, entry);
            return gpu;
        }
        if (entry.Version != texture.Version)
        {
            Update(texture, ref entry.Gpu);
            entry.Version = texture.Version;
        }
        return entry.Gpu;
    }

    /// <summary>
    /// True when a picture has a texel with alpha below 1, uploading it first when needed; a texture that could
    /// not be uploaded, and a float texture, count as opaque.
    /// </summary>
    public bool IsTranslucent(PlatformTexture texture)
    {
        GetOrUpload(texture);
        if (!_entries.TryGetValue(texture, out var entry))
        {
            return false;
        }
        if (entry.TranslucentVersion != entry.Version)
        {
            entry.Translucent = HasTranslucentTexel(texture);
            entry.TranslucentVersion = entry.Version;
        }
        return entry.Translucent;
    }

    /// <summary>Unloads one texture's GPU copy, e.g. when a picture is no longer used.</summary>
    public void Release(PlatformTexture texture)
    {
        if (_entries.Remove(texture, out var entry))
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var entry in _entries.Values)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }
        _entries.Clear();
        if (_white.Id != 0)
        {
            Raylib.UnloadTexture(_white);
        }
        if (_flatNormal.Id != 0)
        {
            Raylib.UnloadTexture(_flatNormal);
        }
    }

    private static PixelFormat FormatOf(PlatformTexture t) => t.Format switch
    {
        PlatformFormat.RGBAHalf => PixelFormat.UncompressedR16G16B16A16,
        PlatformFormat.RGBAFloat => PixelFormat.UncompressedR32G32B32A32,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    private static unsafe Texture2D Upload(PlatformTexture t)
    {
        var format = FormatOf(t);
        uint id;
        fixed (byte* b = t.Rgba32)
        fixed (Half* h = t.Half4)
        fixed (float* f = t.Float4)
        {
            void* data = b != null ? b : h != null ? h : f;
            id = Rlgl.LoadTexture(data, t.width, t.height, format, 1);
        }
        if (id == 0)
        {
            Log.Error("textures", $"'{t.name}' ({t.width}×{t.height} {t.Format}) could not be uploaded; drawn white");
            return default;
        }
        var gpu = new Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = format };
        // Pictures get mipmaps; float textures are data (flow maps) that change every frame and must not blur.
        if (!t.IsFloat)
        {
            Raylib.GenTextureMipmaps(ref gpu);
        }
        // Bilinear within the nearest level: blending two levels (trilinear) doubles the texel reads, about a
        // seventh of a jelly frame on a software renderer, for a difference no one sees on a slime's picture.
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        if (gpu.Mipmaps > 1)
        {
            // The jelly's rim turns away from the view: there a picture is seen at a slant and would smear without
            // it. The driver clamps the level to what it has, and ignores it where it has none.
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, 16);
        }
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    private static bool HasTranslucentTexel(PlatformTexture t)
    {
        var rgba = t.Rgba32;
        if (rgba == null)
        {
            return false;
        }
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return true;
            }
        }
        return false;
    }

    private static unsafe void Update(PlatformTexture t, ref Texture2D gpu)
    {
        fixed (byte* b = t.Rgba32)
        fixed (Half* h = t.Half4)
        fixed (float* f = t.Float4)
        {
            void* data = b != null ? b : h != null ? h : f;
            Raylib.UpdateTexture(gpu, data);
        }
        // Only level 0 was written: a picture that changes is drawn without its now stale smaller levels.
        if (gpu.Mipmaps > 1)
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            gpu.Mipmaps = 1;
        }
    }

    private static unsafe Texture2D Texel(byte r, byte g, byte b)
    {
        byte* px = stackalloc byte[] { r, g, b, 255 };
        uint id = Rlgl.LoadTexture(px, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        var gpu = new Texture2D
        {
            Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }
}
