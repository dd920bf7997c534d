using System.Collections.Concurrent;

namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// An SDK whose events wait in memory for a task of its own: the game's thread only queues an event and wakes the
/// task, which takes the events when it can (posts them, writes them). Disposing stops the task and waits for it,
/// so what it still had to take is taken on its way out.
/// </summary>
public abstract class QueuedAttributionSdk : AttributionSdkBase
{
    private readonly ConcurrentQueue<AttributionEvent> _incoming = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private Task _worker = Task.CompletedTask;
    private int _disposed;

    protected QueuedAttributionSdk(string applicationVersion, TimeProvider? time) : base(applicationVersion, time)
    {
    }

    /// <summary>Events queued and not yet taken.</summary>
    protected int Waiting => _incoming.Count;

    /// <summary>Starts the task; called last in the subclass's constructor, once its fields are set.</summary>
    protected void Start() => _worker = Task.Run(() => RunAsync(_stop.Token));

    /// <summary>The task's work until <paramref name="stop"/> is cancelled.</summary>
    protected abstract Task RunAsync(CancellationToken stop);

    protected override void Enqueue(string apiKey, AttributionEvent e)
    {
        _incoming.Enqueue(e);
        _wake.Release();
    }

    protected bool TryTake(out AttributionEvent e) => _incoming.TryDequeue(out e!);

    /// <summary>Wakes the task without an event (a connect, a key that changed).</summary>
    protected void Wake() => _wake.Release();

    /// <summary>Waits for the next event or wake, at most <paramref name="longest"/>.</summary>
    protected Task WaitAsync(TimeSpan longest, CancellationToken stop) => _wake.WaitAsync(longest, stop);

    /// <summary>Called once the task has ended, before the queue's own parts are let go.</summary>
    protected virtual void OnStopped() { }

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        _stop.Cancel();
        // The task ends promptly: its waits observe the cancellation.
        _worker.GetAwaiter().GetResult();
        OnStopped();
        _stop.Dispose();
        _wake.Dispose();
        GC.SuppressFinalize(this);
    }
}
