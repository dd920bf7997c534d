using System.Diagnostics;
using System.Globalization;
using Slime.Platform.Scene;

namespace Slime.Desktop;

/// <summary>
/// Frame times, reported at exit as percentiles in one JSON line: the engine's phases, the finish (the renderer
/// completing the picture), the pace (waiting for the frame's turn), the present (the buffer swap and reading
/// input), the whole interval from one swap to the next, and the share of the run spent idle, waiting for input
/// with nothing to draw.
/// </summary>
public sealed class FrameTimes : IFrameProfiler
{
    private readonly List<double>[] _samples = [new(4096), new(4096), new(4096)];
    private readonly long[] _started = new long[3];
    private readonly List<double> _finish = new(4096);
    private readonly List<double> _pace = new(4096);
    private readonly List<double> _present = new(4096);
    private readonly List<double> _frame = new(4096);
    private readonly long _runStarted = Stopwatch.GetTimestamp();
    private long _lastSwap;
    private double _idleMs;
    private int _idleWaits;

    public void Begin(FramePhase phase) => _started[(int)phase] = Stopwatch.GetTimestamp();

    public void End(FramePhase phase) =>
        _samples[(int)phase].Add(Stopwatch.GetElapsedTime(_started[(int)phase]).TotalMilliseconds);

    /// <summary>
    /// A frame was presented: <paramref name="startedAt"/> is when the swap began. A present that ended a
    /// wait for input counts as idle instead, and the interval after it starts afresh.
    /// </summary>
    internal void Presented(long startedAt, bool waitedForInput, FramePacer pacer)
    {
        _finish.Add(pacer.FinishTicks * 1000.0 / Stopwatch.Frequency);
        _pace.Add(pacer.WaitTicks * 1000.0 / Stopwatch.Frequency);
        long now = Stopwatch.GetTimestamp();
        double present = Stopwatch.GetElapsedTime(startedAt, now).TotalMilliseconds;
        if (waitedForInput)
        {
            _idleMs += present;
            _idleWaits++;
            _lastSwap = 0;
            return;
        }
        _present.Add(present);
        if (_lastSwap != 0)
        {
            _frame.Add(Stopwatch.GetElapsedTime(_lastSwap, now).TotalMilliseconds);
        }
        _lastSwap = now;
    }

    public string ToJson()
    {
        var parts = new List<string>();
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            parts.Add(Percentiles(Name(phase), _samples[(int)phase]));
        }
        parts.Add(Percentiles("finish", _finish));
        parts.Add(Percentiles("pace", _pace));
        parts.Add(Percentiles("present", _present));
        parts.Add(Percentiles("frame", _frame));
        double run = Stopwatch.GetElapsedTime(_runStarted).TotalMilliseconds;
        parts.Add(string.Create(CultureInfo.InvariantCulture,
            $"\"idleWaits\":{_idleWaits},\"idleShare\":{(run > 0 ? _idleMs / run : 0):F4},\"seconds\":{run / 1000:F1}"));
        return "{\"unit\":\"ms\"," + string.Join(",", parts) + "}";
    }

    private static string Percentiles(string name, List<double> samples)
    {
        var s = samples.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture,
            $"\"{name}\":{{\"frames\":{s.Length},\"p50\":{P(s, 0.50):F3},\"p95\":{P(s, 0.95):F3}," +
            $"\"p99\":{P(s, 0.99):F3},\"max\":{(s.Length == 0 ? 0 : s[^1]):F3}}}");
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
