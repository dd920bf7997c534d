using System.Text;

namespace Slime.Platform.Assets;

/// <summary>Quotes outside text (keys, paths) for a log line, so that it can never break the line in two.</summary>
internal static class LogText
{
    private const int MaxLength = 200;

    public static string Quote(string? s)
    {
        if (s == null)
        {
            return "(none)";
        }
        var sb = new StringBuilder(Math.Min(s.Length, MaxLength) + 2).Append('\'');
        for (int i = 0; i < s.Length && i < MaxLength; i++)
        {
            char c = s[i];
            if (char.IsControl(c))
            {
                sb.Append($"\\u{(int)c:x4}");
            }
            else
            {
                sb.Append(c);
            }
        }
        if (s.Length > MaxLength)
        {
            sb.Append('…');
        }
        return sb.Append('\'').ToString();
    }
}
