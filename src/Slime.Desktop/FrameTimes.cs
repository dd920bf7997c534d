using System.Diagnostics;
using System.Globalization;
using Slime.Platform.Scene;

namespace Slime.Desktop;

/// <summary>Per-phase frame times, reported at exit as percentiles in one JSON line.</summary>
public sealed class FrameTimes : IFrameProfiler
{
    private readonly List<double>[] _samples = [new(4096), new(4096), new(4096)];
    private readonly long[] _started = new long[3];

    public void Begin(FramePhase phase) => _started[(int)phase] = Stopwatch.GetTimestamp();

    public void End(FramePhase phase) =>
        _samples[(int)phase].Add(Stopwatch.GetElapsedTime(_started[(int)phase]).TotalMilliseconds);

    public string ToJson()
    {
        var parts = new List<string>();
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            var s = _samples[(int)phase].Order().ToArray();
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"\"{Name(phase)}\":{{\"frames\":{s.Length},\"p50\":{P(s, 0.50):F3},\"p95\":{P(s, 0.95):F3}," +
                $"\"p99\":{P(s, 0.99):F3},\"max\":{(s.Length == 0 ? 0 : s[^1]):F3}}}"));
        }
        return "{\"unit\":\"ms\"," + string.Join(",", parts) + "}";
    }

    private static string Name(FramePhase phase) => phase switch
    {
        FramePhase.Update => "update",
        FramePhase.LateUpdate => "afterUpdate",
        _ => "render",
    };

    private static double P(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
