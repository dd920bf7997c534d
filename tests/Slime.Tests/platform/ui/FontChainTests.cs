/*
 * Checks how the shipped fonts are read, how text is divided among them and how right-to-left text
 * is put in drawing order. The face numbers in the test data are indexes into Chain, so changing
 * the order of its files changes what they mean. Reading is tested on the real files and on small
 * fonts built byte by byte in TinyFont, which give known code points, measures and faults. The
 * files are read once, when Chain is first used, and shared by the tests.
 */
using Slime.Platform.Ui;
using Slime.Tests.Content;

namespace Slime.Tests.Platform.Ui;

/// <summary>The shipped UI fonts and how text is split among them and put in drawing order.</summary>
public sealed class FontChainTests
{
    private static readonly string Fonts = Path.Combine(ShippedContentTests.Root, "src", "Slime.Desktop", "fonts");

    // The order the desktop's font cache chains them in.
    private static readonly Lazy<FontCoverage[]> Chain = new(() =>
        new[] { "Comfortaa-Bold.ttf", "DejaVuSans-Bold.ttf", "DroidSansFallback.ttf" }
            .Select(f => FontCoverage.Read(File.ReadAllBytes(Path.Combine(Fonts, f)))).ToArray());

    /// <summary>
    /// The number is the index in Chain of the font that must draw the letters.
    /// </summary>
    [Theory]
    [InlineData("Strawberry Jam – “best”…", 0)]
    [InlineData("Слизь", 0)]
    [InlineData("Γλίτσα", 0)]
    [InlineData("רפש ירוק", 1)]
    [InlineData("لزج", 1)]
    [InlineData("\u270F", 1)]
    [InlineData("スライム", 2)]
    [InlineData("史莱姆", 2)]
    [InlineData("한글", 2)]
    public void Every_letter_of_a_name_has_a_glyph_in_the_font_meant_for_its_script(string name, int face)
    {
        foreach (var rune in name.EnumerateRunes())
        {
            int chosen = FontRuns.FaceOf(rune.Value, Chain.Value);
            Assert.True(Chain.Value[chosen].Has(rune.Value), $"U+{rune.Value:X4} has no glyph in the chain");
            // Spaces and punctuation need a glyph too, but it may come from another font than the
            // letters: the space in a Hebrew name need not be drawn with face 1.
            if (!System.Text.Rune.IsWhiteSpace(rune) && !System.Text.Rune.IsPunctuation(rune))
            {
                Assert.Equal(face, chosen);
            }
        }
    }

    [Fact]
    public void Fonts_have_their_licences_beside_them_and_stay_small()
    {
        foreach (var licence in new[] { "Comfortaa-OFL.txt", "DejaVu-LICENSE.txt", "DroidSansFallback-Apache-2.0.txt", "README.md" })
        {
            Assert.True(File.Exists(Path.Combine(Fonts, licence)), licence);
        }
        long bytes = Directory.GetFiles(Fonts, "*.ttf").Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 6_000_000, $"{bytes} bytes of fonts");
        // The first font holds the Latin that every label is drawn in without asking for more.
        Assert.All(Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)), cp => Assert.True(Chain.Value[0].Has(cp), $"U+{cp:X4}"));
        // The last font is the fallback for Chinese, Japanese and Korean, so a cut-down file with
        // few glyphs would fail here.
        Assert.True(Chain.Value[2].Count > 20_000);
    }

    public static TheoryData<string, string[], int[]> Splits => new()
    {
        { "Slime", ["Slime"], [0] },
        { "Slime スライム!", ["Slime ", "スライム", "!"], [0, 2, 0] },
        // A space between two words of one script stays in their run.
        { "スライム スライム", ["スライム スライム"], [2] },
        { "Слизь ✏", ["Слизь ", "✏"], [0, 1] },
        // A lone surrogate is drawn as the replacement character, never as half a pair.
        { "a\uD800b", ["a", "\uFFFD", "b"], [0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Text_splits_into_runs_of_one_font_each(string text, string[] parts, int[] faces)
    {
        var runs = new List<FontRun>();
        FontRuns.Split(text, Chain.Value, runs);
        Assert.Equal(parts, runs.Select(r => r.Text));
        Assert.Equal(faces, runs.Select(r => r.Face));
    }

    /// <summary>
    /// A stretch is reversed as a whole, with the spaces inside it, so two Hebrew words also change
    /// places. Latin text, digits and brackets around it keep their order.
    /// </summary>
    [Theory]
    [InlineData("Slime", "Slime")]
    [InlineData("רפש ירוק", "קורי שפר")]
    [InlineData("Slime רפש!", "Slime שפר!")]
    [InlineData("לזג (2)", "גזל (2)")]
    // Marks stay after their letter.
    [InlineData("שָׁלוֹם", "םוֹלשָׁ")]
    public void Right_to_left_stretches_are_turned_around_by_whole_characters(string text, string drawn) =>
        Assert.Equal(drawn, VisualOrder.Of(text));

    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "cut short" },
        { "cut after the header", File.ReadAllBytes(Path.Combine(Fonts, "Comfortaa-Bold.ttf"))[..200], "cut short" },
        { "not a font", "this is not a font, it is plain text"u8.ToArray(), "cut short" },
        { "a table outside the file", TableOutside(), "points outside" },
        { "character map segments that overlap", TinyFont((0, 0xFFFE), (0, 0xFFFE), (0xFFFF, 0xFFFF)), "overlapping" },
    };

    [Fact]
    public void A_small_font_maps_exactly_the_code_points_of_its_segments()
    {
        // The format wants a last segment that ends at 0xFFFF. With a delta of 1 its glyph number
        // wraps to 0, the glyph for no character, so Has must say false for it.
        var coverage = FontCoverage.Read(TinyFont(('A', 'Z'), (0xFFFF, 0xFFFF)));
        Assert.True(coverage.Has('A') && coverage.Has('Z'));
        Assert.False(coverage.Has('a') || coverage.Has('@') || coverage.Has(0xFFFF));
        // A to Z are 26 code points; the closing segment adds none.
        Assert.Equal(26, coverage.Count);
        // The ascender 800 over a height of 800 + 200 = 1000 puts the baseline at 40 for size 50.
        Assert.Equal(800 * 50f / 1000, coverage.Baseline(50));
    }

    // A font of two tables: hhea (ascender 800, descender -200) and a format 4 character map whose segments map
    // each code point to glyph code point + 1.
    private static byte[] TinyFont(params (int First, int Last)[] segments)
    {
        var cmap = new List<byte>();
        // Font files are big-endian, so the high byte goes first.
        void U16(List<byte> to, int v) => to.AddRange([(byte)(v >> 8), (byte)v]);
        // The table header and its one encoding record, for platform 3 and encoding 1, take 4 + 8
        // = 12 bytes; that is the offset written at the end of the record.
        U16(cmap, 0);
        U16(cmap, 1);
        U16(cmap, 3);
        U16(cmap, 1);
        cmap.AddRange([0, 0, 0, 12]);
        int n = segments.Length;
        // Format, length, language, twice the segment count and three search fields left at 0. The
        // length is 14 bytes of header, 2 of padding and four arrays of 2 bytes a segment: 16 +
        // 8n, or 32 for two segments.
        foreach (int v in new[] { 4, 16 + 8 * n, 0, 2 * n, 0, 0, 0 })
        {
            U16(cmap, v);
        }
        foreach (var s in segments) U16(cmap, s.Last);
        // The padding that the format puts between the end codes and the start codes.
        U16(cmap, 0);
        foreach (var s in segments) U16(cmap, s.First);
        // The deltas. The zero range offsets that follow make a glyph number the code point plus
        // its delta, with no glyph array.
        foreach (var _ in segments) U16(cmap, 1);
        foreach (var _ in segments) U16(cmap, 0);
        var hhea = new byte[36];
        hhea[4] = 800 >> 8;
        hhea[5] = 800 & 0xFF;
        // A constant negative number does not convert to byte without unchecked. The two bytes are
        // 0xFF and 0x38, which is -200 in 16 bits.
        hhea[6] = unchecked((byte)(-200 >> 8));
        hhea[7] = unchecked((byte)-200);
        // The 12-byte file header: version 1.0, two tables and three search fields left at 0.
        var font = new List<byte> { 0, 1, 0, 0, 0, 2, 0, 0, 0, 0, 0, 0 };
        // Adds one 16-byte table record: tag, a checksum of 0, offset and length.
        void Record(string tag, int offset, int length)
        {
            font.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            font.AddRange([0, 0, 0, 0, (byte)(offset >> 24), (byte)(offset >> 16), (byte)(offset >> 8), (byte)offset]);
            font.AddRange([(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length]);
        }
        // The tables start after the header and two records, 12 + 2 × 16 = 44. The offsets hold
        // only while the tables are added below in this same order.
        Record("cmap", 44, cmap.Count);
        Record("hhea", 44 + cmap.Count, hhea.Length);
        font.AddRange(cmap);
        font.AddRange(hhea);
        return font.ToArray();
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_not_a_readable_font_is_refused_with_a_reason(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<FormatException>(() => FontCoverage.Read(bytes));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    private static byte[] TableOutside()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Fonts, "Comfortaa-Bold.ttf"));
        // Every table record's offset points far past the end.
        int count = bytes[4] << 8 | bytes[5];
        for (int i = 0; i < count; i++)
        {
            // Records are 16 bytes long from byte 12 on, with the offset at byte 8 of a record.
            // Setting its high byte to 0x7F makes the offset at least 0x7F000000, about 2.1
            // billion.
            bytes[12 + 16 * i + 8] = 0x7F;
        }
        return bytes;
    }
}
