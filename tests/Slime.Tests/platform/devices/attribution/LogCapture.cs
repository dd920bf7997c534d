using Slime.Platform;
using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

/// <summary>
/// Collects log lines while alive and still passes them on. Tests that use it belong to
/// <see cref="LogCaptureCollection"/>, which runs alone, so no other test swaps the sink meanwhile.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<string> _previous;
    private readonly List<string> _lines = new();

    public LogCapture()
    {
        _previous = Log.Sink;
        Log.Sink = line =>
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
            _previous(line);
        };
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public void Dispose() => Log.Sink = _previous;
}
