using System.Diagnostics;

namespace Slime.TestSupport;

/// <summary>
/// The one way tests wait for background work: check a condition, take a step (a frame, a short sleep), repeat.
/// The limits only stop a hung test; a busy machine may need many more steps than usual, so a wait gives up only
/// after both its step count and its time limit have passed.
/// </summary>
public static class Wait
{
    private static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(30);

    /// <summary>Waits in small real steps.</summary>
    public static void Until(Func<bool> condition, string what) =>
        Until(condition, what, () => Thread.Sleep(10), minSteps: 0, DefaultLimit);

    /// <summary>Takes <paramref name="step"/> until the condition holds.</summary>
    /// <param name="state">Added to the failure, read when the wait gives up.</param>
    public static void Until(Func<bool> condition, string what, Action step, int minSteps, TimeSpan? limit = null,
        Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        var until = limit ?? DefaultLimit;
        for (int i = 0; ; i++)
        {
            if (condition())
            {
                return;
            }
            if (i >= minSteps && clock.Elapsed >= until)
            {
                string more = state == null ? "" : $" ({state()})";
                throw new TimeoutException(
                    $"gave up waiting for {what} after {i} steps and {clock.Elapsed.TotalSeconds:0.#} s{more}");
            }
            step();
        }
    }
}
