namespace Slime.Platform.Time;

/// <summary>Source of frame delta times; tests step it by hand, the window uses real time.</summary>
public interface IClock
{
    /// <summary>Seconds since the previous call (the first call gives the first frame's step).</summary>
    float NextDelta();
}
