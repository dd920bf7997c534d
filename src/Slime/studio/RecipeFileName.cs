using System.Globalization;
using System.Text;
using Slime.Platform;

namespace Slime.Studio;

/// <summary>
/// The file name a shared recipe gets from its slime's name: letters, digits and their marks of any script, runs
/// of anything else as one dash, cut to what a file system takes. Names are limited in bytes, not characters
/// (255 on Linux), and a name of 96 UTF-16 units may take 288 bytes in UTF-8: the cut keeps whole text elements
/// and leaves room for the suffix, the temporary suffix of the write and a counter.
/// </summary>
public static class RecipeFileName
{
    public const string Suffix = ".slime.json";
    public const int MaxFileNameBytes = 255;

    /// <summary>The highest counter a name gets when files of that name are already there ("Blob-99").</summary>
    public const int MaxCounter = 99;

    public static readonly int MaxStemBytes = MaxFileNameBytes - Suffix.Length - AtomicFile.TemporarySuffix.Length
        - ("-" + MaxCounter.ToString(CultureInfo.InvariantCulture)).Length;

    // Windows refuses these as names, whatever follows the dot.
    private static readonly string[] Reserved = ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5",
        "COM6", "COM7", "COM8", "COM9", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>The name without suffix or counter; the slime's id when its name leaves nothing.</summary>
    public static string Stem(SlimeRecipe r)
    {
        string stem = Cut(Letters(NameText.Clean(r.Name).Trim()), MaxStemBytes);
        if (stem.Length == 0)
        {
            return r.Id;
        }
        return Reserved.Contains(stem, StringComparer.OrdinalIgnoreCase) ? stem + "-slime" : stem;
    }

    /// <summary>"Blob.slime.json" for the first, "Blob-2.slime.json" and on for the next.</summary>
    public static string WithCounter(string stem, int counter) => counter <= 1
        ? stem + Suffix
        : stem + "-" + counter.ToString(CultureInfo.InvariantCulture) + Suffix;

    private static string Letters(string name)
    {
        var kept = new StringBuilder(name.Length);
        bool dash = false;
        foreach (var r in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(r);
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.EnclosingMark;
            // A mark stays with the letter it sits on; one on a dash goes with the dash.
            if (Rune.IsLetterOrDigit(r) || (mark && kept.Length > 0 && !dash))
            {
                kept.Append(r.ToString());
                dash = false;
            }
            else if (!mark && !dash && kept.Length > 0)
            {
                kept.Append('-');
                dash = true;
            }
        }
        return kept.ToString().TrimEnd('-');
    }

    private static string Cut(string name, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(name) <= maxBytes)
        {
            return name;
        }
        var kept = new StringBuilder();
        int bytes = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
        {
            string element = elements.GetTextElement();
            int size = Encoding.UTF8.GetByteCount(element);
            if (bytes + size > maxBytes)
            {
                // One text element longer than the whole room (a run of jamo is one): its first code points.
                if (kept.Length == 0)
                {
                    foreach (var r in element.EnumerateRunes())
                    {
                        if (bytes + r.Utf8SequenceLength > maxBytes)
                        {
                            break;
                        }
                        kept.Append(r.ToString());
                        bytes += r.Utf8SequenceLength;
                    }
                }
                break;
            }
            kept.Append(element);
            bytes += size;
        }
        return kept.ToString().TrimEnd('-');
    }
}
