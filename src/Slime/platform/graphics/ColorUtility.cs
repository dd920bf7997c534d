using System.Globalization;

namespace Slime.Platform.Graphics;

/// <summary>HTML colour text with 8 bits per channel: "#RRGGBB", "#RRGGBBAA", "#RGB", "#RGBA".</summary>
public static class ColorUtility
{
    /// <summary>False, with opaque white, for text that is not such a colour.</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrEmpty(text) || text[0] != '#')
        {
            return false;
        }
        var hex = text.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int i = 0; i < hex.Length; i++)
            {
                wide[2 * i] = wide[2 * i + 1] = hex[i];
            }
            return TryParseHtmlString("#" + new string(wide), out color);
        }
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, null, out uint v))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
