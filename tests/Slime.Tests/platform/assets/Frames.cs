using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.TestSupport;

namespace Slime.Tests.Platform.Assets;

internal static class Frames
{
    public static Engine NewEngine() => new(new FixedClock(1 / 60f), jobWorkers: 0);

    /// <summary>Runs frames, with a short real sleep between them for the workers, until the condition holds.</summary>
    public static void RunUntil(Engine engine, Func<bool> condition, int maxFrames = 3000, Action? eachFrame = null) =>
        Wait.Until(condition, "the condition", () =>
        {
            engine.Frame();
            eachFrame?.Invoke();
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }, maxFrames, TimeSpan.FromSeconds(20));
}
