using System.Buffers.Binary;

namespace Slime.Platform.Ui;

/// <summary>
/// Which code points a TrueType or OpenType font has glyphs for (from its <c>cmap</c> table) and where its
/// baseline lies (from <c>hhea</c>), so that text can be split among fonts before any of them is rasterised.
/// </summary>
public sealed class FontCoverage
{
    // Sorted, disjoint, inclusive ranges of code points that map to a glyph other than the missing one.
    private readonly int[] _first;
    private readonly int[] _last;

    private FontCoverage(List<(int First, int Last)> ranges, int ascent, int descent)
    {
        _first = ranges.Select(r => r.First).ToArray();
        _last = ranges.Select(r => r.Last).ToArray();
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>The font's ascender and descender in font units (the descender is negative).</summary>
    public int Ascent { get; }
    public int Descent { get; }

    /// <summary>How many code points have a glyph.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _first.Length; i++)
            {
                n += _last[i] - _first[i] + 1;
            }
            return n;
        }
    }

    /// <summary>
    /// Distance from the top of a line to the baseline, for a font rasterised at <paramref name="size"/> pixels
    /// the usual way (ascender to descender scaled to the pixel size).
    /// </summary>
    public float Baseline(float size) => Ascent - Descent <= 0 ? size * 0.8f : size * Ascent / (Ascent - Descent);

    public bool Has(int codepoint)
    {
        int lo = 0, hi = _first.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codepoint < _first[mid])
            {
                hi = mid - 1;
            }
            else if (codepoint > _last[mid])
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Reads a font file; throws <see cref="FormatException"/> for one it cannot read.</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        try
        {
            return ReadUnchecked(font);
        }
        catch (OverflowException)
        {
            throw new FormatException("the font file gives an offset past what a file can hold");
        }
    }

    private static FontCoverage ReadUnchecked(ReadOnlySpan<byte> font)
    {
        var cmap = Table(font, "cmap");
        var hhea = Table(font, "hhea");
        var ranges = new List<(int, int)>();
        ReadCmap(cmap, ranges);
        ranges.Sort();
        var merged = new List<(int First, int Last)>();
        foreach (var (first, last) in ranges)
        {
            if (merged.Count > 0 && first <= merged[^1].Last + 1)
            {
                merged[^1] = (merged[^1].First, Math.Max(merged[^1].Last, last));
            }
            else
            {
                merged.Add((first, last));
            }
        }
        return new FontCoverage(merged, I16(hhea, 4), I16(hhea, 6));
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        int count = U16(font, 4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            var name = Slice(font, record, 4);
            if (name[0] == tag[0] && name[1] == tag[1] && name[2] == tag[2] && name[3] == tag[3])
            {
                return Slice(font, checked((int)U32(font, record + 8)), checked((int)U32(font, record + 12)));
            }
        }
        throw new FormatException($"the font has no '{tag}' table");
    }

    private static void ReadCmap(ReadOnlySpan<byte> cmap, List<(int, int)> ranges)
    {
        // The full-repertoire subtable when there is one, else the basic-plane one.
        int best = -1, bestRank = 0;
        int count = U16(cmap, 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            int offset = checked((int)U32(cmap, 8 + 8 * i));
            int format = U16(cmap, offset);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0)
        {
            throw new FormatException("the font has no Unicode character map this reader knows");
        }
        if (U16(cmap, best) == 12)
        {
            ReadFormat12(cmap[best..], ranges);
        }
        else
        {
            ReadFormat4(cmap[best..], ranges);
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> table, List<(int, int)> ranges)
    {
        long groups = U32(table, 12);
        if (16 + groups * 12 > table.Length)
        {
            throw new FormatException("the font's character map is cut short");
        }
        for (int g = 0; g < groups; g++)
        {
            int at = 16 + g * 12;
            long first = U32(table, at), last = U32(table, at + 4), glyph = U32(table, at + 8);
            if (glyph == 0)
            {
                // The first code point of the group maps to the missing glyph.
                first++;
            }
            if (first <= last && last <= 0x10FFFF)
            {
                ranges.Add(((int)first, (int)last));
            }
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> table, List<(int, int)> ranges)
    {
        int segments = U16(table, 6) / 2;
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        // Segments never overlap in a sound font, so together they span the basic plane at most once.
        int budget = 0x10000;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(table, ends + 2 * s), start = U16(table, starts + 2 * s);
            int delta = I16(table, deltas + 2 * s), rangeOffset = U16(table, offsets + 2 * s);
            budget -= Math.Max(0, end - start + 1);
            if (budget < 0)
            {
                throw new FormatException("the font's character map has overlapping segments");
            }
            int runStart = -1;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = at + 2 <= table.Length ? U16(table, at) : 0;
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && runStart < 0)
                {
                    runStart = c;
                }
                else if (glyph == 0 && runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }
            if (runStart >= 0)
            {
                ranges.Add((runStart, Math.Min(end, 0xFFFE)));
            }
        }
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > data.Length - length)
        {
            throw new FormatException("the font file is cut short or points outside itself");
        }
        return data.Slice(offset, length);
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(d, at, 2));

    private static int I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(Slice(d, at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(d, at, 4));
}
