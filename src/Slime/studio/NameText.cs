using System.Globalization;
using System.Text;

namespace Slime.Studio;

/// <summary>
/// Names without invisible format characters: bidi overrides and isolates, zero-width spaces, soft hyphens, byte
/// order marks. They can make a name read backwards or two names look alike. Emoji keep what they are built
/// with: a zero-width joiner between two pictographs, and the tag characters of a subdivision flag.
/// </summary>
public static class NameText
{
    private const int ZeroWidthJoiner = 0x200D;
    private const int BlackFlag = 0x1F3F4;
    private const int CancelTag = 0xE007F;

    public static string Clean(string name)
    {
        if (!HasFormat(name))
        {
            return name;
        }
        // Code points, a lone surrogate as itself: cleaning is no place to repair or hide one.
        var points = new List<int>(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            bool pair = char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]);
            points.Add(pair ? char.ConvertToUtf32(name[i], name[++i]) : name[i]);
        }
        var kept = new StringBuilder(name.Length);
        for (int i = 0; i < points.Count; i++)
        {
            int p = points[i];
            if (!IsFormat(p) || (p == ZeroWidthJoiner && JoinsPictographs(points, i)) || (IsTag(p) && InFlag(points, i)))
            {
                if (p is >= 0xD800 and <= 0xDFFF)
                {
                    kept.Append((char)p);
                }
                else
                {
                    kept.Append(char.ConvertFromUtf32(p));
                }
            }
        }
        return kept.ToString();
    }

    public static bool HasFormat(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                if (IsFormat(char.ConvertToUtf32(name[i], name[++i])))
                {
                    return true;
                }
            }
            else if (IsFormat(name[i]))
            {
                return true;
            }
        }
        return false;
    }

    // Emoji presentation selectors and skin tones may sit between the pictograph and its joiner.
    private static bool JoinsPictographs(List<int> points, int at)
    {
        int before = at - 1;
        while (before >= 0 && IsEmojiModifier(points[before]))
        {
            before--;
        }
        return before >= 0 && IsPictograph(points[before]) && at + 1 < points.Count && IsPictograph(points[at + 1]);
    }

    // A black flag followed by tags and ended by the cancel tag.
    private static bool InFlag(List<int> points, int at)
    {
        int start = at;
        while (start > 0 && IsTag(points[start - 1]))
        {
            start--;
        }
        if (start == 0 || points[start - 1] != BlackFlag)
        {
            return false;
        }
        int end = at;
        while (end < points.Count && IsTag(points[end]) && points[end] != CancelTag)
        {
            end++;
        }
        return end < points.Count && points[end] == CancelTag;
    }

    private static bool IsFormat(int p) => p is < 0xD800 or > 0xDFFF
        && CharUnicodeInfo.GetUnicodeCategory(p) == UnicodeCategory.Format;

    private static bool IsTag(int p) => p is >= 0xE0020 and <= CancelTag;

    private static bool IsPictograph(int p) => p is < 0xD800 or > 0xDFFF
        && CharUnicodeInfo.GetUnicodeCategory(p) == UnicodeCategory.OtherSymbol;

    private static bool IsEmojiModifier(int p) => p is 0xFE0F or (>= 0x1F3FB and <= 0x1F3FF);
}
