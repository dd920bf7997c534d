using Raylib_cs;
using Slime.Platform;
using Slime.Platform.Ui;

namespace Slime.Desktop.Ui;

/// <summary>
/// The UI's fonts: the look's own font first, then fallbacks for the scripts it lacks. Each is rasterised for each
/// size it is drawn at, on the window's thread, with the glyphs that texts have asked for so far: a text with a
/// character not yet rasterised makes the fonts it needs load again, once, with that character added.
/// </summary>
public sealed class RaylibUiFonts : IDisposable
{
    /// <summary>Fallback fonts looked for beside the main one, in this order.</summary>
    public static readonly string[] FallbackFiles = ["DejaVuSans-Bold.ttf", "DroidSansFallback.ttf"];

    // Enough for Latin text with the usual typographic punctuation; everything else comes when a text asks.
    private static readonly int[] BaseCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026]).ToArray();

    private const int MaxFonts = 48;

    // Past this many extra glyphs a font stops growing (a flood of distinct characters would make huge atlases).
    private const int MaxExtraGlyphs = 4096;

    private sealed class Face(string name, byte[] data, FontCoverage coverage, IEnumerable<int> initial)
    {
        public string Name { get; } = name;
        public byte[] Data { get; } = data;
        public FontCoverage Coverage { get; } = coverage;
        public SortedSet<int> Codepoints { get; } = new(initial);
        public int Version { get; set; }
        public bool Full { get; set; }
    }

    private readonly List<Face> _faces = new();
    private readonly List<FontCoverage> _coverage = new();
    private readonly Dictionary<(int Face, int Size), (Font Font, int Version)> _fonts = new();

    /// <param name="fontPath">A TTF file; without one, raylib's built-in font is used and that is logged.</param>
    /// <param name="fallbackPaths">Fonts for what the first lacks; by default <see cref="FallbackFiles"/> beside it.</param>
    public RaylibUiFonts(string fontPath, IEnumerable<string>? fallbackPaths = null)
    {
        string folder = Path.GetDirectoryName(fontPath) ?? ".";
        var paths = new[] { fontPath }.Concat(fallbackPaths ?? FallbackFiles.Select(f => Path.Combine(folder, f)));
        foreach (string path in paths)
        {
            if (ReadFace(path, _faces.Count == 0 ? BaseCodepoints : []) is { } face)
            {
                _faces.Add(face);
                _coverage.Add(face.Coverage);
            }
            else if (_faces.Count == 0)
            {
                // Without the look's own font the fallbacks would take its place: use the built-in one instead.
                break;
            }
        }
    }

    /// <summary>What each font of the chain covers, in order; empty when only the built-in font is there.</summary>
    public IReadOnlyList<FontCoverage> Coverage => _coverage;

    /// <summary>True when <paramref name="c"/> is drawn by the first font without asking for anything.</summary>
    public static bool IsBase(char c) => c is >= ' ' and <= '~' or >= '\u00A0' and <= '\u00FF'
        or '\u2013' or '\u2014' or '\u2018' or '\u2019' or '\u201C' or '\u201D' or '\u2022' or '\u2026';

    /// <summary>The first font rasterised at <paramref name="size"/> pixels.</summary>
    public Font Get(int size) => Get(0, size);

    /// <summary>Font <paramref name="face"/> of the chain at <paramref name="size"/> pixels.</summary>
    public Font Get(int face, int size)
    {
        if (_faces.Count == 0)
        {
            return Raylib.GetFontDefault();
        }
        var f = _faces[face];
        if (_fonts.TryGetValue((face, size), out var held))
        {
            if (held.Version == f.Version)
            {
                return held.Font;
            }
            // Still queued for drawing earlier this frame: draw that first, then let the old atlas go.
            Rlgl.DrawRenderBatchActive();
            Unload(held.Font);
            _fonts.Remove((face, size));
        }
        int[] codepoints = f.Codepoints.Count > 0 ? f.Codepoints.ToArray() : [' '];
        var font = Rasterise(f, size, codepoints);
        if (font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Error("RaylibUiRenderer", $"the UI font '{f.Name}' did not load at size {size}; using the built-in one");
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(face, size)] = (font, f.Version);
        return font;
    }

    /// <summary>
    /// Many sizes come from resizing the window: past a limit, every font goes and the next frame loads what it
    /// draws. Only between frames: a font handed out earlier in a frame may still be measured or drawn with.
    /// </summary>
    public void TrimBetweenFrames()
    {
        if (_fonts.Count >= MaxFonts)
        {
            UnloadAll();
        }
    }

    private const int GlyphPadding = 4;

    // raylib's own loader sizes the atlas for glyphs no taller than the font size and packs them in rows of that
    // height; ideographs stand taller, and a glyph that no longer fitted was left out without a word (a blank
    // where 莱 should be, at 13 and 14 pixels). Here the atlas is sized for the tallest glyph with room to spare,
    // and packed by the glyphs' real sizes.
    private static unsafe Font Rasterise(Face f, int size, int[] codepoints)
    {
        fixed (byte* data = f.Data)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, f.Data.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return Raylib.GetFontDefault();
            }
            int tallest = size;
            for (int i = 0; i < codepoints.Length; i++)
            {
                tallest = Math.Max(tallest, glyphs[i].Image.Height);
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, tallest + tallest / 2, GlyphPadding, 1);
            for (int i = 0; i < codepoints.Length; i++)
            {
                if (glyphs[i].Image.Width > 0 && recs[i].Width <= 0)
                {
                    Log.Error("RaylibUiRenderer", $"the UI font '{f.Name}' at size {size} has no room for "
                        + $"U+{glyphs[i].Value:X4}; it shows blank");
                    break;
                }
            }
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs,
                Recs = recs,
                Texture = Raylib.LoadTextureFromImage(atlas),
            };
            Raylib.UnloadImage(atlas);
            return font;
        }
    }

    /// <summary>Asks for the glyphs of the runs' characters in the fonts that draw them.</summary>
    public void Require(IReadOnlyList<FontRun> runs)
    {
        foreach (var run in runs)
        {
            if (run.Face >= _faces.Count)
            {
                continue;
            }
            var face = _faces[run.Face];
            bool added = false;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                if (face.Codepoints.Contains(rune.Value) || !face.Coverage.Has(rune.Value))
                {
                    continue;
                }
                if (face.Codepoints.Count >= BaseCodepoints.Length + MaxExtraGlyphs)
                {
                    if (!face.Full)
                    {
                        face.Full = true;
                        Log.Warning("RaylibUiRenderer", $"the UI font '{face.Name}' holds {face.Codepoints.Count} glyphs; "
                            + "further characters show as its stand-in");
                    }
                    break;
                }
                face.Codepoints.Add(rune.Value);
                added = true;
            }
            if (added)
            {
                face.Version++;
            }
        }
    }

    /// <summary>Distance from the top of a line to the baseline of font <paramref name="face"/> at a size.</summary>
    public float Baseline(int face, float size) => face < _faces.Count ? _faces[face].Coverage.Baseline(size) : 0;

    public void Dispose() => UnloadAll();

    private static Face? ReadFace(string path, IEnumerable<int> initial)
    {
        try
        {
            byte[] data = File.ReadAllBytes(path);
            return new Face(Path.GetFileName(path), data, FontCoverage.Read(data), initial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("RaylibUiRenderer", $"cannot read the UI font '{path}': {e.Message}; its characters use the next font");
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("RaylibUiRenderer", $"the UI font '{path}' is not a font this game can read: {e.Message}");
        }
        return null;
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(font);
        }
    }

    private void UnloadAll()
    {
        foreach (var (font, _) in _fonts.Values)
        {
            Unload(font);
        }
        _fonts.Clear();
    }
}
