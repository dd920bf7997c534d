using System.Globalization;

namespace Slime.Platform.Ui;

/// <summary>
/// Breaks a label's text into the lines it is drawn in: at every newline, and between words where the next word
/// would pass the width. Chinese, Japanese and Korean, written without spaces, may also break between two of their
/// characters (not before closing punctuation). A word wider than the width keeps a line of its own rather than
/// being cut.
/// </summary>
public static class LineBreaker
{
    /// <summary>Replaces <paramref name="lines"/> with the lines of <paramref name="text"/>.</summary>
    /// <remarks>Generic over the measure so that a struct measure is called without boxing or a delegate.</remarks>
    public static void Break<TMeasure>(string text, float width, TMeasure measure, List<string> lines)
        where TMeasure : ITextMeasure
    {
        lines.Clear();
        var pieces = new List<string>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                Pieces(word, pieces);
                for (int i = 0; i < pieces.Count; i++)
                {
                    // The first piece of a word follows a space; the rest follow the piece before without one.
                    string candidate = line.Length == 0 ? pieces[i] : line + (i == 0 ? " " : "") + pieces[i];
                    if (line.Length > 0 && measure.Width(candidate) > width)
                    {
                        lines.Add(line);
                        line = pieces[i];
                    }
                    else
                    {
                        line = candidate;
                    }
                }
            }
            lines.Add(line);
        }
    }

    // A word cut where the wide scripts allow a break; most words come back whole.
    private static void Pieces(string word, List<string> pieces)
    {
        pieces.Clear();
        if (!word.Any(IsWideScript))
        {
            pieces.Add(word);
            return;
        }
        var piece = new System.Text.StringBuilder();
        string? previous = null;
        var e = StringInfo.GetTextElementEnumerator(word);
        while (e.MoveNext())
        {
            string element = e.GetTextElement();
            if (previous != null && (IsWideScript(previous[0]) || IsWideScript(element[0])) && !IsClosing(element[0]))
            {
                pieces.Add(piece.ToString());
                piece.Clear();
            }
            piece.Append(element);
            previous = element;
        }
        pieces.Add(piece.ToString());
    }

    private static bool IsWideScript(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF'
        or >= '\u4E00' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF';

    private static bool IsClosing(char c) => c is '、' or '。' or '，' or '．' or '」' or '』' or '）' or '！' or '？' or 'ー'
        or '・' or '々' or 'ゃ' or 'ゅ' or 'ょ' or 'っ' or 'ャ' or 'ュ' or 'ョ' or 'ッ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ';
}
