using Slime.Platform;
using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

/// <summary>
/// Collects log lines while alive and still passes them on. Tests that use it belong to
/// <see cref="LogCaptureCollection"/>, which runs alone, so no other test swaps the sink meanwhile.
/// </summary>
public sealed class LogCapture : IDisposable
{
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

    public void Dispose() => _subscription.Dispose();
}
