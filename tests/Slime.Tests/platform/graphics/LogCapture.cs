using Slime.Platform;

namespace Slime.Tests.Platform.Graphics;

/// <summary>Collects log lines during a test; its users share one collection, since the sink is global.</summary>
internal sealed class LogCapture : IDisposable
{
    public const string Collection = "log sink";

    private readonly IDisposable _subscription;
    private readonly List<string> _lines = new();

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

    public int Count(string prefix)
    {
        lock (_lines)
        {
            return _lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }
    }

    public void Dispose() => _subscription.Dispose();
}
