using Slime.Platform.Time;

namespace Slime.Platform.Scene;

/// <summary>
/// The one question a window that draws only on change asks after each frame: does anything need a new frame?
/// Running tweens, routines due next frame and completions waiting for the main thread answer by themselves;
/// components whose picture keeps changing without input (a slime still settling, a canvas still flowing) say so
/// with <see cref="Request"/> in each frame they move. When nothing does, the window sleeps until input arrives,
/// the next routine timer ends (<see cref="UntilNextTimer"/>) or another thread calls <see cref="Wake"/>.
/// </summary>
public sealed class FrameDemand
{
    private readonly Engine _engine;
    private int _requested;
    private Action? _waker;

    internal FrameDemand(Engine engine) => _engine = engine;

    /// <summary>What is shown changed in this frame and may change in the next: the next frame must follow.</summary>
    public void Request() => Volatile.Write(ref _requested, 1);

    /// <summary>From any thread: asks for a frame and breaks the window's wait.</summary>
    public void Wake()
    {
        Request();
        Volatile.Read(ref _waker)?.Invoke();
    }

    /// <summary>Set by the window: how another thread breaks its wait for input.</summary>
    public Action? Waker
    {
        get => Volatile.Read(ref _waker);
        set => Volatile.Write(ref _waker, value);
    }

    /// <summary>Whether the next frame should follow at once; asked once after each frame, it clears the requests.</summary>
    public bool TakeIsNeeded()
    {
        bool requested = Interlocked.Exchange(ref _requested, 0) != 0;
        return requested || _engine.Tweens.IsAnimating || _engine.Routines.NeedsNextFrame
            || _engine.MainThread.PendingCount > 0;
    }

    /// <summary>Seconds of game time until the earliest routine timer ends; null when no routine waits on one.</summary>
    public double? UntilNextTimer =>
        _engine.Routines.NextResumeAt is { } at ? Math.Max(0, at - _engine.Time.time) : null;

    /// <summary>
    /// The window slept this long beyond a frame's step: game time moves on by it, so that timers end when they
    /// should, but nothing steps through it (the next step is a normal frame's, not the whole sleep).
    /// </summary>
    public void Rested(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        _engine.Time.time += seconds;
        (_engine.Clock as RealClock)?.Skip(seconds);
    }
}
