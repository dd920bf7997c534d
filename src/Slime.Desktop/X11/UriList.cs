using System.Text;
using Slime.Platform;

namespace Slime.Desktop.X11;

/// <summary>
/// The local files in a <c>text/uri-list</c>, the form a file manager drags files in: one URI a line, lines
/// ended by CR LF, <c>#</c> leading a comment. Only <c>file:</c> URIs of this machine count; the path is
/// percent-decoded as UTF-8. Anything else is named in the log and left out.
/// </summary>
internal static class UriList
{
    public static List<string> LocalPaths(string text, string hostName)
    {
        var paths = new List<string>();
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            if (LocalPath(line, hostName, out string? why) is { } path)
            {
                paths.Add(path);
            }
            else
            {
                Log.Warning("drop", $"'{Shorten(line)}' is left out: {why}");
            }
        }
        return paths;
    }

    private static string? LocalPath(string uri, string hostName, out string? why)
    {
        const string Scheme = "file://";
        why = null;
        if (!uri.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            why = "not a file on this machine";
            return null;
        }
        int slash = uri.IndexOf('/', Scheme.Length);
        if (slash < 0)
        {
            why = "has no path";
            return null;
        }
        string host = uri[Scheme.Length..slash];
        if (host.Length > 0 && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            && !host.Equals(hostName, StringComparison.OrdinalIgnoreCase))
        {
            why = $"a file on another machine ({host})";
            return null;
        }
        var bytes = new List<byte>(uri.Length - slash);
        for (int i = slash; i < uri.Length; i++)
        {
            char c = uri[i];
            if (c == '%' && i + 2 < uri.Length && IsHex(uri[i + 1]) && IsHex(uri[i + 2]))
            {
                bytes.Add(Convert.ToByte(uri.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c is '?' or '#')
            {
                // A query or fragment is no part of a file's path.
                break;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
            }
        }
        string path;
        try
        {
            path = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            why = "its path is not UTF-8";
            return null;
        }
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            why = "its path holds a NUL";
            return null;
        }
        return path;
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";
}
