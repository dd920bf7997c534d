using Slime.Platform;

namespace Slime.Tests.Platform.Prefs;

/// <summary>Collects log lines while alive; tests that use it run alone, since the sink is process-wide.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly IDisposable _subscription;
    private readonly List<string> _lines = [];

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

    public void Dispose() => _subscription.Dispose();
}
