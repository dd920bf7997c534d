/*
 * Turns UI pictures into raylib textures and hands out their ids for drawing. Each request looks
 * the picture up by reference: an unknown one is converted to RGBA bytes and uploaded, a known one
 * is uploaded again only when its version number differs from the one stored at the last upload.
 * Ids stay valid until disposal, which unloads the textures and so needs the window's graphics
 * context still open.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using UiTexture = Slime.Platform.Graphics.Texture2D;

namespace Slime.Desktop.Ui;

/// <summary>
/// The GPU copies of the UI's pictures, uploaded on first use and updated when a picture changes, on the window's
/// thread.
/// </summary>
public sealed class RaylibUiTextures : IDisposable
{
    private readonly ConditionalWeakTable<UiTexture, GpuTexture> _textures = new();
    /// <summary>
    /// The weak table drops its entry once a picture is collected, so this list keeps the GPU
    /// handles reachable for Dispose.
    /// </summary>
    private readonly List<GpuTexture> _allTextures = new();

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
    }

    /// <summary>The GPU texture of a picture; raylib's white one for none.</summary>
    public uint Id(UiTexture? texture)
    {
        if (texture == null)
        {
            return Rlgl.GetTextureIdDefault();
        }
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Texture = Upload(texture), Version = texture.Version };
            _textures.Add(texture, gpu);
            _allTextures.Add(gpu);
        }
        else if (gpu.Version != texture.Version)
        {
            // Overwrites the pixels under the same id, at the size of the first upload, so a new
            // version must keep the picture's width and height.
            Raylib.UpdateTexture(gpu.Texture, Rgba(texture));
            gpu.Version = texture.Version;
        }
        return gpu.Texture.Id;
    }

    private static unsafe Texture2D Upload(UiTexture texture)
    {
        var bytes = Rgba(texture);
        // The image borrows this pinned managed array, so it must not go to UnloadImage; the pin
        // has to last until the upload returns.
        fixed (byte* p = bytes)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
    }

    // Float pictures are rare in the UI; they are turned into bytes for drawing.
    private static byte[] Rgba(UiTexture t)
    {
        if (t.Rgba32 != null)
        {
            return t.Rgba32;
        }
        var bytes = new byte[t.width * t.height * 4];
        for (int y = 0; y < t.height; y++)
        {
            for (int x = 0; x < t.width; x++)
            {
                var c = RaylibUiRenderer.ToRaylib(t.GetPixel(x, y));
                // Four bytes per pixel, row y = 0 first: in a picture 4 wide, pixel (1, 2) starts
                // at (2 * 4 + 1) * 4 = 36. Channels outside 0 to 1 are clamped, so 1.5 becomes
                // 255.
                int o = (y * t.width + x) * 4;
                bytes[o] = c.R;
                bytes[o + 1] = c.G;
                bytes[o + 2] = c.B;
                bytes[o + 3] = c.A;
            }
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var t in _allTextures)
        {
            Raylib.UnloadTexture(t.Texture);
        }
        _allTextures.Clear();
    }
}
