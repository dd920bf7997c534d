using Raylib_cs;
using Slime.Platform;

namespace Slime.Desktop.Ui;

/// <summary>The UI font, rasterised once for each size it is drawn at, on the window's thread.</summary>
public sealed class RaylibUiFonts : IDisposable
{
    // Enough for Latin text with the usual typographic punctuation.
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026]).ToArray();

    private const int MaxFontSizes = 32;

    private readonly byte[] _fontData;
    private readonly Dictionary<int, Font> _fonts = new();

    /// <param name="fontPath">A TTF file; without one, raylib's built-in font is used and that is logged.</param>
    public RaylibUiFonts(string fontPath)
    {
        try
        {
            _fontData = File.ReadAllBytes(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("RaylibUiRenderer", $"cannot read the UI font '{fontPath}': {e.Message}; using the built-in one");
            _fontData = [];
        }
    }

    /// <summary>The font rasterised at <paramref name="size"/> pixels.</summary>
    public Font Get(int size)
    {
        if (_fonts.TryGetValue(size, out var font))
        {
            return font;
        }
        if (_fonts.Count >= MaxFontSizes)
        {
            // Many sizes come from resizing the window: start over rather than grow without end.
            Rlgl.DrawRenderBatchActive();
            UnloadAll();
        }
        font = _fontData.Length > 0
            ? Raylib.LoadFontFromMemory(".ttf", _fontData, size, Codepoints, Codepoints.Length)
            : Raylib.GetFontDefault();
        if (_fontData.Length > 0 && font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error("RaylibUiRenderer", $"the UI font did not load at size {size}; using the built-in one");
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[size] = font;
        return font;
    }

    public void Dispose() => UnloadAll();

    private void UnloadAll()
    {
        uint builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
        {
            if (f.Texture.Id != builtIn)
            {
                Raylib.UnloadFont(f);
            }
        }
        _fonts.Clear();
    }
}
