using System.Diagnostics;

namespace Slime.Platform.Time;

/// <summary>Wall-clock frame steps, capped so that a stall (a dragged window, a debugger) is not one huge step.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    /// <summary>The longest step the game's clock gives: what the per-frame steps must stay stable at.</summary>
    public const float LongestStep = 0.1f;

    public float MaxStep { get; init; } = LongestStep;

    /// <summary>Leaves this much time out of the next step (the window slept through it with nothing moving).</summary>
    public void Skip(double seconds)
    {
        if (_last != 0 && seconds > 0)
        {
            _last += seconds;
        }
    }

    public float NextDelta()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double step = _last == 0 ? 1.0 / 60.0 : now - _last;
        _last = now;
        return (float)Math.Clamp(step, 0.0, MaxStep);
    }
}
