using System.Globalization;
using System.Text;
using Slime.Platform;

namespace Slime.Tests.Platform;

public sealed class LogTests
{
    public static TheoryData<string, string> OutsideText() => new()
    {
        // A name that turns the rest of the line around.
        { "evil\u202Egpj.exe", "evil\\u202Egpj.exe" },
        { "zero\u200Bwidth\uFEFF", "zero\\u200Bwidth\\uFEFF" },
        // A path that would start a line of its own that looks like the game's.
        { "a\n   1.000 [info] studio: kept", "a\\n   1.000 [info] studio: kept" },
        { "bell\u0007 tab\t cr\r del\u007F", "bell\\u0007 tab\\t cr\\r del\\u007F" },
        { "line\u2028para\u2029", "line\\u2028para\\u2029" },
        { "lone \uD800 half", "lone \\uD800 half" },
        { "tag \U000E0041", "tag \\U000E0041" },
        { "Ночная Звезда ✨ 日本", "Ночная Звезда ✨ 日本" },
    };

    // Regression: names and paths from files went into the log as they were, bidi overrides and newlines included.
    [Theory]
    [MemberData(nameof(OutsideText))]
    public void Control_and_format_characters_are_written_as_escapes_on_one_line(string given, string shown)
    {
        string key = Guid.NewGuid().ToString("N");
        var written = new List<string>();
        using (Log.Listen(line =>
        {
            if (line.Contains(key, StringComparison.Ordinal))
            {
                written.Add(line);
            }
        }))
        {
            Log.Info("test " + key, given);
        }
        string line = Assert.Single(written);
        Assert.Equal($"[info] test {key}: {shown}", line);
        Assert.DoesNotContain(line.EnumerateRunes(), r => Rune.GetUnicodeCategory(r) is UnicodeCategory.Control
            or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
    }
}
