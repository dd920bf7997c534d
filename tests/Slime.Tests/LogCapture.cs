using System.Collections.Concurrent;
using Slime.Platform;

namespace Slime.Tests;

/// <summary>
/// Log lines for tests. An instance collects the lines written while it lives; the static side keeps every line of
/// the run for tests that look only at lines naming their own unique key. Both listen beside the sink rather than
/// replacing it, so tests running side by side never take lines from each other.
/// </summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>For tests that also share other process-wide state and so must run alone.</summary>
    public const string Collection = "log sink";

    private static readonly ConcurrentQueue<string> Everything = new();
    private static readonly Lazy<IDisposable> Listening = new(() => Log.Listen(Everything.Enqueue));

    private readonly List<string> _lines = new();
    private readonly IDisposable _subscription;

    public LogCapture()
    {
        _subscription = Log.Listen(line =>
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        });
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public int Count(string prefix)
    {
        lock (_lines)
        {
            return _lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }
    }

    public void Dispose() => _subscription.Dispose();

    /// <summary>Starts keeping every line of the run (once).</summary>
    public static void Install() => _ = Listening.Value;

    public static string[] Naming(string text) =>
        Everything.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();
}
