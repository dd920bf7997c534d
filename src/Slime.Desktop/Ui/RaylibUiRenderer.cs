using System.Numerics;
using Raylib_cs;
using Slime.Platform;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Rect = Slime.Platform.Ui.Rect;
using UiColor = Slime.Platform.Graphics.Color;
using UiImage = Slime.Platform.Ui.Image;
using UiText = Slime.Platform.Ui.Text;

namespace Slime.Desktop.Ui;

/// <summary>
/// Draws the UI over the 3D scene, in hierarchy order (later siblings on top), at any window size. Call
/// <see cref="Draw"/> each frame inside BeginDrawing after the 3D pass, on the window's thread: textures are
/// uploaded there. Only this class turns the UI's y-up pixels into raylib's y-down ones.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    private readonly RaylibUiFonts _fonts;
    private readonly RaylibUiTextures _textures = new();
    private readonly Vector2[] _fan = new Vector2[8];
    private readonly List<string> _lines = new();
    private readonly Dictionary<string, FontRun[]> _runs = new(StringComparer.Ordinal);
    private readonly List<FontRun> _split = new();
    private UiSystem? _ui;
    private int _height;

    private const int MaxCachedRuns = 1024;

    private readonly record struct FontMeasure(Font Font, int Size) : ITextMeasure
    {
        public float Width(string text) => Raylib.MeasureTextEx(Font, text, Size, 0).X;
    }

    // Text with characters beyond the first font's Latin: measured run by run, each in the font that draws it.
    private readonly record struct ChainMeasure(RaylibUiRenderer Renderer, int Size) : ITextMeasure
    {
        public float Width(string text) => Renderer.Width(Renderer.Runs(text), Size);
    }

    /// <param name="fontPath">A TTF file; without one, raylib's built-in font is used and that is logged.</param>
    public RaylibUiRenderer(string fontPath) => _fonts = new RaylibUiFonts(fontPath);

    /// <summary>Colour of the bars beside the canvas when the window's shape differs from it; null leaves them.</summary>
    public Raylib_cs.Color? LetterboxColor { get; set; } = Raylib_cs.Color.Black;

    public void Draw(UiSystem ui)
    {
        _ui = ui;
        _height = ui.Screen.height;
        // Between frames, where no font handed out is still in use.
        _fonts.TrimBetweenFrames();
        ui.UpdateLayout();
        // Flush the 3D pass first, so that turning culling off affects only the UI's batches.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var canvas = ui.canvasScreenRect;
        if (LetterboxColor is { } bars)
        {
            DrawBars(canvas, bars);
        }
        SetScissor(canvas);
        foreach (var root in ui.GetRoots().ToArray())
        {
            DrawObject(root, canvas);
        }
        Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawBars(Rect canvas, Raylib_cs.Color color)
    {
        int w = _ui!.Screen.width;
        int l = (int)MathF.Floor(canvas.xMin);
        int r = (int)MathF.Ceiling(canvas.xMax);
        int top = (int)MathF.Floor(_height - canvas.yMax);
        int bottom = (int)MathF.Ceiling(_height - canvas.yMin);
        Raylib.DrawRectangle(0, 0, l, _height, color);
        Raylib.DrawRectangle(r, 0, w - r, _height, color);
        Raylib.DrawRectangle(0, 0, w, top, color);
        Raylib.DrawRectangle(0, bottom, w, _height - bottom, color);
    }

    private void DrawObject(SceneObject obj, Rect clip)
    {
        if (!obj.activeInHierarchy || obj.transform is not RectTransform rt)
        {
            return;
        }
        var screen = _ui!.CanvasToScreen(rt.GetWorldRect());
        foreach (var c in obj.Components)
        {
            if (c is Graphic g && g.gameObject.activeInHierarchy && !IsDestroyed(obj))
            {
                try
                {
                    DrawGraphic(g, rt, screen);
                }
                catch (Exception e)
                {
                    Log.Error("RaylibUiRenderer", $"cannot draw {g.GetType().Name} on '{obj.name}': {e.Message}");
                }
            }
        }
        var inner = clip;
        bool masked = obj.GetComponent<RectMask2D>() != null;
        if (masked)
        {
            inner = clip.Intersect(screen);
            if (inner.width <= 0 || inner.height <= 0)
            {
                return;
            }
            SetScissor(inner);
        }
        foreach (var child in obj.transform.Children.ToArray())
        {
            DrawObject(child.gameObject, inner);
        }
        if (masked)
        {
            SetScissor(clip);
        }
    }

    private static bool IsDestroyed(SceneObject obj) => obj.IsDestroyed;

    private void DrawGraphic(Graphic g, RectTransform rt, Rect r)
    {
        if (g.color.a <= 0 || r.width <= 0 || r.height <= 0)
        {
            return;
        }
        var tint = ToRaylib(g.color);
        switch (g)
        {
            case UiImage image:
                DrawImage(image, r, tint);
                break;
            case RawImage raw:
                Quad(_textures.Id(raw.texture), r, raw.uvRect, tint);
                break;
            case UiText text:
                DrawText(text, rt, r, tint);
                break;
        }
    }

    private void DrawImage(UiImage image, Rect r, Raylib_cs.Color tint)
    {
        var tex = image.sprite?.texture;
        if (image.preserveAspect && tex != null)
        {
            float aspect = tex.width / (float)tex.height;
            float w = Math.Min(r.width, r.height * aspect);
            float h = w / aspect;
            r = new Rect(r.center.X - w / 2, r.center.Y - h / 2, w, h);
        }
        uint id = _textures.Id(tex);
        var full = new Rect(0, 0, 1, 1);
        if (image.type == ImageType.Simple || image.fillAmount >= 1f)
        {
            Quad(id, r, full, tint);
            return;
        }
        float a = image.fillAmount;
        if (a <= 0f)
        {
            return;
        }
        if (image.fillMethod == FillMethod.Horizontal)
        {
            bool fromRight = image.fillOrigin == 1;
            var part = new Rect(fromRight ? r.x + r.width * (1 - a) : r.x, r.y, r.width * a, r.height);
            var uv = new Rect(fromRight ? 1 - a : 0, 0, a, 1);
            Quad(id, part, uv, tint);
            return;
        }
        RadialFill(id, r, a, image.fillClockwise, tint);
    }

    /// <summary>A fan from the centre: from the top, through the corners passed, to the end angle.</summary>
    private void RadialFill(uint id, Rect r, float amount, bool clockwise, Raylib_cs.Color tint)
    {
        float end = amount * 360f;
        int n = 0;
        _fan[n++] = EdgePoint(0, clockwise);
        for (float corner = 45; corner < end; corner += 90)
        {
            _fan[n++] = EdgePoint(corner, clockwise);
        }
        _fan[n++] = EdgePoint(end, clockwise);
        BeginQuads(id, tint);
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i + 1 < n; i++)
        {
            // Each triangle as a quad with its last corner twice: the batch stays in one mode.
            Vertex(r, c);
            Vertex(r, _fan[i]);
            Vertex(r, _fan[i + 1]);
            Vertex(r, _fan[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where the ray at an angle from the top meets the unit square's edge, in [0, 1]².</summary>
    private static Vector2 EdgePoint(float degrees, bool clockwise)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(rad) * (clockwise ? 1 : -1), MathF.Cos(rad));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d / m * 0.5f;
    }

    private void Quad(uint id, Rect r, Rect uv, Raylib_cs.Color tint)
    {
        BeginQuads(id, tint);
        Span<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        foreach (var k in corners)
        {
            var t = uv.min + k * uv.size;
            // Textures are uploaded bottom row first, so v runs the way our y does.
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(r.x + k.X * r.width, _height - (r.y + k.Y * r.height));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Begin before SetTexture: a change of draw mode starts a draw call on the default texture.
    private static void BeginQuads(uint id, Raylib_cs.Color tint)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
    }

    private void Vertex(Rect r, Vector2 unit)
    {
        Rlgl.TexCoord2f(unit.X, unit.Y);
        Rlgl.Vertex2f(r.x + unit.X * r.width, _height - (r.y + unit.Y * r.height));
    }

    private void DrawText(UiText text, RectTransform rt, Rect r, Raylib_cs.Color tint)
    {
        if (string.IsNullOrEmpty(text.text))
        {
            return;
        }
        float px = text.fontSize * MathF.Abs(rt.WorldScale().Y) * _ui!.scaleFactor;
        if (px < 2f)
        {
            return;
        }
        // Rasterised at the drawn size, so glyphs are crisp at every window size.
        int size = Math.Clamp((int)MathF.Round(px), 2, 400);
        bool plain = IsPlain(text.text);
        float width = text.wrap ? r.width : float.PositiveInfinity;
        BreakLines(text, size, width, plain);
        if (text.maxLines > 0 && _lines.Count > text.maxLines)
        {
            // Widths grow with the size, so smaller sizes are tried with the glyphs already there, on a wider
            // line; only the size chosen gets glyphs of its own.
            int measured = size;
            int floor = Math.Clamp((int)MathF.Round(px * text.minFontSize / text.fontSize), 2, size);
            while (_lines.Count > text.maxLines && size > floor)
            {
                size = Math.Max(floor, (int)(size * 0.85f));
                BreakLines(text, measured, width * measured / size, plain);
            }
            BreakLines(text, size, width, plain);
        }
        var font = _fonts.Get(size);
        float lineHeight = size * text.lineSpacing;
        float block = (_lines.Count - 1) * lineHeight + size;
        int row = (int)text.alignment / 3;
        int column = (int)text.alignment % 3;
        float top = row switch
        {
            0 => _height - r.yMax,
            1 => _height - r.center.Y - block / 2,
            _ => _height - r.yMin - block,
        };
        for (int i = 0; i < _lines.Count; i++)
        {
            var runs = plain ? null : Runs(_lines[i]);
            float w = runs == null ? Raylib.MeasureTextEx(font, _lines[i], size, 0).X : Width(runs, size);
            float x = column switch
            {
                0 => r.xMin,
                1 => r.center.X - w / 2,
                _ => r.xMax - w,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            if (runs == null)
            {
                Raylib.DrawTextEx(font, _lines[i], pos, size, 0, tint);
                continue;
            }
            // Each font sits on the first font's baseline.
            float baseline = _fonts.Baseline(0, size);
            foreach (var run in runs)
            {
                var runFont = _fonts.Get(run.Face, size);
                var at = new Vector2(pos.X, MathF.Round(pos.Y + baseline - _fonts.Baseline(run.Face, size)));
                Raylib.DrawTextEx(runFont, run.Text, at, size, 0, tint);
                pos.X += Raylib.MeasureTextEx(runFont, run.Text, size, 0).X;
            }
        }
    }

    private void BreakLines(UiText text, int size, float width, bool plain)
    {
        if (plain)
        {
            LineBreaker.Break(text.text, width, new FontMeasure(_fonts.Get(size), size), _lines);
        }
        else
        {
            LineBreaker.Break(text.text, width, new ChainMeasure(this, size), _lines);
        }
    }

    private static bool IsPlain(string text)
    {
        foreach (char c in text)
        {
            if (!RaylibUiFonts.IsBase(c) && c != '\n' && c != '\r')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The text split among the fonts, with their glyphs asked for; kept for the next frames.</summary>
    private FontRun[] Runs(string text)
    {
        if (_runs.TryGetValue(text, out var runs))
        {
            return runs;
        }
        if (_fonts.Coverage.Count == 0)
        {
            runs = [new FontRun(0, VisualOrder.Of(text))];
        }
        else
        {
            FontRuns.Split(VisualOrder.Of(text), _fonts.Coverage, _split);
            _fonts.Require(_split);
            runs = _split.ToArray();
        }
        if (_runs.Count >= MaxCachedRuns)
        {
            _runs.Clear();
        }
        _runs[text] = runs;
        return runs;
    }

    private float Width(FontRun[] runs, int size)
    {
        float w = 0;
        foreach (var run in runs)
        {
            w += Raylib.MeasureTextEx(_fonts.Get(run.Face, size), run.Text, size, 0).X;
        }
        return w;
    }

    private void SetScissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.xMin);
        int x1 = (int)MathF.Ceiling(r.xMax);
        int y0 = (int)MathF.Floor(_height - r.yMax);
        int y1 = (int)MathF.Ceiling(_height - r.yMin);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static Raylib_cs.Color ToRaylib(UiColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
    }
}
