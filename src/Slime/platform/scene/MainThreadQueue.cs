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
