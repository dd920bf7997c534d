using Slime.ContentBaker.Core;

namespace Slime.ContentBaker;

/// <summary>Contact sheets for a person to look at: every icon above its texture (tiled 2 x 2, so a seam would
/// show as a cross), the normal maps, and the UI pictures on a checkerboard. Not part of content/.</summary>
public static class ContactSheet
{
    public static IEnumerable<string> Write(string dir, List<Baker.SlimeArt> art, List<(string name, Img img)> ui)
    {
        Directory.CreateDirectory(dir);
        const int cell = 256, gap = 12, label = 22, cols = 6;
        int rows = (art.Count + cols - 1) / cols;
        var sheet = new Img(cols * (cell + gap) + gap, rows * (2 * cell + label + gap) + gap);
        Fill(sheet, Col.Hex("#2B2B36"));
        for (int i = 0; i < art.Count; i++)
        {
            int x0 = gap + (i % cols) * (cell + gap), y0 = gap + (i / cols) * (2 * cell + label + gap);
            Checker(sheet, x0, y0, cell, cell);
            Draw(sheet, art[i].Icon, x0, y0);
            var tiled = Tile2(art[i].Texture, art[i].Def.Tint);
            Draw(sheet, tiled, x0, y0 + cell);
            TinyFont.Text(sheet, x0 + 2, y0 + 2 * cell + 6, $"{art[i].Def.Name} {Short(art[i].Def.Kind)}".ToUpperInvariant(), Col.Grey(1));
        }
        string a = Path.Combine(dir, "contact_sheet.png");
        File.WriteAllBytes(a, Png.Encode(sheet, 3));
        yield return a;

        var jelly = art.Where(s => s.Normal != null).ToList();
        var ns = new Img(jelly.Count * (cell + gap) + gap, cell + 2 * gap + label);
        Fill(ns, Col.Hex("#2B2B36"));
        for (int i = 0; i < jelly.Count; i++)
        {
            Draw(ns, Tile2(jelly[i].Normal!, null), gap + i * (cell + gap), gap);
            TinyFont.Text(ns, gap + i * (cell + gap), gap + cell + 6, jelly[i].Def.Name.ToUpperInvariant(), Col.Grey(1));
        }
        string b = Path.Combine(dir, "normals.png");
        File.WriteAllBytes(b, Png.Encode(ns, 3));
        yield return b;

        int uw = 0, uh = 0, rowH = 0, cx = gap;
        var places = new List<(Img img, string name, int x, int y)>();
        int cy = gap;
        foreach (var (name, img0) in ui)
        {
            var img = img0.W > 600 || img0.H > 600 ? img0.Downsample(2) : img0;
            if (cx + img.W + gap > 1600) { cx = gap; cy += rowH + label + gap; rowH = 0; }
            places.Add((img, name, cx, cy));
            cx += img.W + gap; rowH = Math.Max(rowH, img.H);
            uw = Math.Max(uw, cx); uh = cy + rowH + label + gap;
        }
        var us = new Img(uw, uh);
        Fill(us, Col.Hex("#6B6F80"));
        foreach (var (img, name, x, y) in places)
        {
            Checker(us, x, y, img.W, img.H);
            Draw(us, img, x, y);
            TinyFont.Text(us, x, y + img.H + 6, name.ToUpperInvariant().Replace('_', '-'), Col.Grey(1));
        }
        string c = Path.Combine(dir, "ui.png");
        File.WriteAllBytes(c, Png.Encode(us, 3));
        yield return c;
    }

    static string Short(string kind) => kind switch { "Mesh" => "JELLY", "TextFlow" => "FLOW", "TextFlowHue" => "HUE", _ => "TINT" };

    // Two copies a side in a 256 cell, whatever the picture's size: 4 x 4 samples a cell pixel.
    static Img Tile2(Img t, string? tint)
    {
        var k = tint != null ? Col.Hex(tint) : new Col(1, 1, 1);
        const int cell = 256, n = 4;
        var o = new Img(cell, cell);
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                Col sum = new(0, 0, 0);
                for (int j = 0; j < n; j++)
                    for (int i = 0; i < n; i++)
                        sum = sum + t.SampleWrap((x + (i + 0.5) / n) * 2.0 / cell, (y + (j + 0.5) / n) * 2.0 / cell);
                o[x, y] = (sum * (1.0 / (n * n)) * k).WithA(1);
            }
        return o;
    }

    static void Fill(Img img, Col c)
    {
        for (int y = 0; y < img.H; y++) for (int x = 0; x < img.W; x++) img[x, y] = c;
    }

    static void Checker(Img img, int x0, int y0, int w, int h)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img[x0 + x, y0 + y] = ((x / 16 + y / 16) & 1) == 0 ? Col.Hex("#C8C8D0") : Col.Hex("#E8E8EE");
    }

    static void Draw(Img dst, Img src, int x0, int y0)
    {
        for (int y = 0; y < src.H; y++)
            for (int x = 0; x < src.W; x++) dst.Blend(x0 + x, y0 + y, src[x, y], 1);
    }
}

/// <summary>A 5 x 7 pixel font for labels on the contact sheets.</summary>
public static class TinyFont
{
    static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "01110100011000111111100011000110001", ['B'] = "11110100011000111110100011000111110",
        ['C'] = "01110100011000010000100001000101110", ['D'] = "11110100011000110001100011000111110",
        ['E'] = "11111100001000011110100001000011111", ['F'] = "11111100001000011110100001000010000",
        ['G'] = "01110100011000010111100011000101111", ['H'] = "10001100011000111111100011000110001",
        ['I'] = "01110001000010000100001000010001110", ['J'] = "00111000100001000010000101001001100",
        ['K'] = "10001100101010011000101001001010001", ['L'] = "10000100001000010000100001000011111",
        ['M'] = "10001110111010110101100011000110001", ['N'] = "10001100011100110101100111000110001",
        ['O'] = "01110100011000110001100011000101110", ['P'] = "11110100011000111110100001000010000",
        ['Q'] = "01110100011000110001101011001001101", ['R'] = "11110100011000111110101001001010001",
        ['S'] = "01111100001000001110000010000111110", ['T'] = "11111001000010000100001000010000100",
        ['U'] = "10001100011000110001100011000101110", ['V'] = "10001100011000110001100010101000100",
        ['W'] = "10001100011000110101101011010101010", ['X'] = "10001100010101000100010101000110001",
        ['Y'] = "10001100010101000100001000010000100", ['Z'] = "11111000010001000100010001000011111",
        ['0'] = "01110100011001110101110011000101110", ['1'] = "00100011000010000100001000010001110",
        ['2'] = "01110100010000100010001000100011111", ['3'] = "11111000100010000010000011000101110",
        ['4'] = "00010001100101010010111110001000010", ['5'] = "11111100001111000001000011000101110",
        ['6'] = "00110010001000011110100011000101110", ['7'] = "11111000010001000100010000100001000",
        ['8'] = "01110100011000101110100011000101110", ['9'] = "01110100011000101111000010001001100",
        ['-'] = "00000000000000011111000000000000000", [' '] = "00000000000000000000000000000000000",
    };

    public static void Text(Img img, int x, int y, string s, Col c, int scale = 2)
    {
        foreach (char ch in s)
        {
            if (Glyphs.TryGetValue(ch, out var g))
                for (int r = 0; r < 7; r++)
                    for (int col = 0; col < 5; col++)
                        if (g[r * 5 + col] == '1')
                            for (int dy = 0; dy < scale; dy++)
                                for (int dx = 0; dx < scale; dx++) img.Blend(x + col * scale + dx, y + r * scale + dy, c, 1);
            x += 6 * scale;
        }
    }
}
