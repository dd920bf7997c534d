namespace Slime.Platform.Ui;

/// <summary>
/// Breaks a label's text into the lines it is drawn in: at every newline, and between words where the next word
/// would pass the width. A word wider than the width keeps a line of its own rather than being cut.
/// </summary>
public static class LineBreaker
{
    /// <summary>Replaces <paramref name="lines"/> with the lines of <paramref name="text"/>.</summary>
    /// <remarks>Generic over the measure so that a struct measure is called without boxing or a delegate.</remarks>
    public static void Break<TMeasure>(string text, float width, TMeasure measure, List<string> lines)
        where TMeasure : ITextMeasure
    {
        lines.Clear();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure.Width(candidate) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
    }
}
