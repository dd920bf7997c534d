using System.Globalization;

namespace Slime.Platform.Ui;

/// <summary>
/// A line's characters in the order they are drawn from left to right: a stretch of right-to-left script (Hebrew,
/// Arabic), with the spaces and marks between its letters, is turned around by whole characters; everything else
/// stays. A small stand-in for full bidirectional layout, enough for names and short labels.
/// </summary>
public static class VisualOrder
{
    public static string Of(string line)
    {
        if (!line.Any(IsRightToLeft))
        {
            return line;
        }
        var elements = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext())
        {
            elements.Add(e.GetTextElement());
        }
        var result = new System.Text.StringBuilder(line.Length);
        for (int i = 0; i < elements.Count;)
        {
            if (!IsRightToLeft(elements[i][0]))
            {
                result.Append(elements[i++]);
                continue;
            }
            // The stretch runs to its last right-to-left letter; neutral characters after that stay outside it.
            int end = i, j = i;
            while (j < elements.Count && (IsRightToLeft(elements[j][0]) || IsNeutral(elements[j][0])))
            {
                if (IsRightToLeft(elements[j][0]))
                {
                    end = j;
                }
                j++;
            }
            for (int k = end; k >= i; k--)
            {
                result.Append(elements[k]);
            }
            i = end + 1;
        }
        return result.ToString();
    }

    public static bool IsRightToLeft(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF'
        or >= '\uFE70' and <= '\uFEFF';

    private static bool IsNeutral(char c) => char.IsWhiteSpace(c) || char.IsPunctuation(c) && c is not ('(' or ')');
}
