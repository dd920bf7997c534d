using System.Diagnostics;
using Raylib_cs;
using Slime.Desktop.Graphics;

namespace Slime.Desktop;

/// <summary>
/// Presents frames at a steady cadence. Waiting after the swap, as a plain frame limiter does, presents each
/// frame when its own work happens to end, so frames that take 7 or 13 ms to draw reach the screen 13 and 20 ms
/// apart although every one was in time. Instead the picture is finished first, then the swap waits for its
/// turn: one frame period after the previous swap began. A late frame is shown at once and the cadence starts
/// again from it, without rushing the frames after it to catch up.
/// </summary>
internal sealed class FramePacer
{
    private long _due;

    /// <summary>Time spent finishing the picture in the latest frame, in stopwatch ticks.</summary>
    public long FinishTicks { get; private set; }

    /// <summary>Time spent waiting for the frame's turn in the latest frame, in stopwatch ticks.</summary>
    public long WaitTicks { get; private set; }

    /// <summary>
    /// Finishes the frame's drawing and waits until it is due. <paramref name="pace"/> false (a frame after which
    /// the window waits for input anyway) only finishes.
    /// </summary>
    public void BeforeSwap(int framesPerSecond, bool pace)
    {
        long started = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        // A software renderer draws at the swap: done here, its time is the frame's work, not its wait.
        Gl.Finish();
        long now = Stopwatch.GetTimestamp();
        FinishTicks = now - started;
        WaitTicks = 0;
        if (pace && _due > now)
        {
            Raylib.WaitTime((_due - now) / (double)Stopwatch.Frequency);
            long waited = Stopwatch.GetTimestamp();
            WaitTicks = waited - now;
            now = waited;
        }
        _due = Math.Max(_due, now) + Stopwatch.Frequency / Math.Max(1, framesPerSecond);
    }
}
