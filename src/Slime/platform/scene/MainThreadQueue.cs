using System.Collections.Concurrent;

namespace Slime.Platform.Scene;

/// <summary>
/// Completions posted from any thread, run on the main thread at the start of a later frame. Work posted while
/// the queue drains waits for the next frame, so a completion never runs inside the call that started its work.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private int _pendingCount;

    public int PendingCount => Volatile.Read(ref _pendingCount);

    private readonly object _trackedGate = new();
    private int _tracked;

    /// <summary>Tracked work on other threads not yet finished.</summary>
    public int TrackedCount => Volatile.Read(ref _tracked);

    /// <summary>
    /// Counts <paramref name="work"/>, which posts its completion here before it ends, until it ends: a replay
    /// (<see cref="WaitForTracked"/>) then sees it complete in the frame after the one that started it.
    /// </summary>
    public void Track(Task work)
    {
        Interlocked.Increment(ref _tracked);
        work.ContinueWith(_ =>
        {
            Interlocked.Decrement(ref _tracked);
            lock (_trackedGate)
            {
                Monitor.PulseAll(_trackedGate);
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Waits until no tracked work is running; false when the time ran out first.</summary>
    public bool WaitForTracked(TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (_trackedGate)
        {
            while (TrackedCount > 0)
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }
                Monitor.Wait(_trackedGate, left);
            }
        }
        return true;
    }

    /// <summary>Called after each post, on the posting thread (the engine wakes a window waiting for input).</summary>
    internal Action? Posted { get; set; }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Interlocked.Increment(ref _pendingCount);
        _pending.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>Runs what was queued before this call; a failing completion is logged and the rest still run.</summary>
    internal void Drain()
    {
        int count = PendingCount;
        for (int i = 0; i < count && _pending.TryDequeue(out var action); i++)
        {
            Interlocked.Decrement(ref _pendingCount);
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("main thread", $"a completion failed: {e}");
            }
        }
    }
}
