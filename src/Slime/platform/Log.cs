using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Slime.Platform;

/// <summary>
/// One line per event on standard error: "[level] where: what", led on standard error by the seconds since the
/// log was first used. Listeners get the line without the time, so what they compare stays the same run to run.
/// Control, format and separator characters are written as escapes (<c>\u202E</c>, <c>\n</c>): names and paths
/// come from files and drops, and must neither turn the line around nor start a line of their own.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly long Started = Stopwatch.GetTimestamp();
    // Replaced whole on every change, so a line being written reads one consistent list without a lock.
    private static Action<string>[] _listeners = [];
    private static string[] _secrets = [];

    /// <summary>Where lines go (standard error by default), each led by its time.</summary>
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Seconds since the log was first used.</summary>
    public static double Elapsed => Stopwatch.GetElapsedTime(Started).TotalSeconds;

    /// <summary>
    /// From now on every line shows <paramref name="secret"/> as "[hidden]", wherever it came from. A second
    /// guard only: code that knows it holds a secret never writes it in the first place.
    /// </summary>
    public static void Redact(string secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 4)
        {
            return;
        }
        lock (Gate)
        {
            if (!_secrets.Contains(secret, StringComparer.Ordinal))
            {
                _secrets = [.. _secrets, secret];
            }
        }
    }

    /// <summary>
    /// Also hands every line to <paramref name="listener"/> until the result is disposed. Listeners add up, so
    /// tests that run side by side can each listen without taking the sink from one another.
    /// </summary>
    public static IDisposable Listen(Action<string> listener)
    {
        lock (Gate)
        {
            _listeners = [.. _listeners, listener];
        }
        return new Subscription(listener);
    }

    public static void Info(string where, string what) => WriteLine("info", where, what);

    public static void Warning(string where, string what) => WriteLine("warn", where, what);

    public static void Error(string where, string what) => WriteLine("error", where, what);

    /// <summary>A line at a level named by its writer (a native library's own levels).</summary>
    public static void Write(string level, string where, string what) => WriteLine(level, where, what);

    /// <summary>The text with every secret given to <see cref="Redact"/> shown as "[hidden]".</summary>
    public static string Hide(string text)
    {
        foreach (string secret in Volatile.Read(ref _secrets))
        {
            text = text.Replace(secret, "[hidden]", StringComparison.Ordinal);
        }
        return text;
    }

    private static void WriteLine(string level, string where, string what)
    {
        string line = Hide($"[{level}] {Escape(where)}: {Escape(what)}");
        lock (Gate)
        {
            Sink(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Elapsed,8:0.000} {line}"));
        }
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            listener(line);
        }
    }

    internal static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text, first))
        {
            first++;
        }
        if (first == text.Length)
        {
            return text;
        }
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i))
            {
                sb.Append(c);
                if (char.IsHighSurrogate(c))
                {
                    sb.Append(text[++i]);
                }
                continue;
            }
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        sb.Append(CultureInfo.InvariantCulture, $"\\U{char.ConvertToUtf32(c, text[++i]):X8}");
                    }
                    else
                    {
                        sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    // A whole pair is looked at from its first half; a half on its own is always escaped.
    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(c, text[i + 1])) == UnicodeCategory.Format;
        }
        return char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Control
            or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }

    private sealed class Subscription(Action<string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                _listeners = _listeners.Where(l => l != listener).ToArray();
            }
        }
    }
}
