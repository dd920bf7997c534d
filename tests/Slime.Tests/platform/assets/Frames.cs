using Slime.Platform.Scene;
using Slime.Platform.Time;
using Xunit;

namespace Slime.Tests.Platform.Assets;

internal static class Frames
{
    public static Engine NewEngine() => new(new FixedClock(1 / 60f), jobWorkers: 0);

    /// <summary>Runs frames, with a short real sleep between them for the workers, until the condition holds.</summary>
    /// A busy machine (CI with other work) may need more frames than usual, so it gives up only after both the
    /// frame limit and 20 s of real time have passed.
    public static void RunUntil(Engine engine, Func<bool> condition, int maxFrames = 3000, Action? eachFrame = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; (i < maxFrames || clock.Elapsed.TotalSeconds < 20) && !condition(); i++)
        {
            engine.Frame();
            eachFrame?.Invoke();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
        Assert.True(condition(), $"not reached within {maxFrames} frames");
    }
}
