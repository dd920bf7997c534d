namespace Slime.Platform.Time;

/// <summary>Every frame lasts the same, settable step.</summary>
public sealed class FixedClock(float step) : IClock
{
    public float Step { get; set; } = step;

    public float NextDelta() => Step;
}
