namespace Slime.Platform.Jobs;

/// <summary>
/// Parallel-for jobs on a fixed set of worker threads. Jobs become runnable in scheduling order once their
/// dependency is complete; a thread that waits in <see cref="Complete"/> runs batches itself meanwhile.
/// </summary>
/// <remarks>
/// Scheduling and completion take one short lock per job; batches are claimed without one. Queued jobs sit in
/// a ring that workers read without locking: an entry they see may already be finished or even reused, which
/// the record's generation makes harmless. A worker that has just run batches spins briefly (the next job of a
/// frame usually follows within microseconds); otherwise it sleeps until a job is scheduled, with no timed
/// wake-ups, so a game with nothing to do costs nothing here. A job wakes only as many sleepers as its batches
/// can keep busy.
/// </remarks>
public sealed class JobScheduler : IDisposable
{
    // About 50 µs of looking for a frame's next job after a batch run, then sleep.
    private const int SpinRounds = 80;

    // A thread is woken for at least this many batches; fewer would cost more in wake-ups than it saves.
    internal const int BatchesPerThread = 16;

    private readonly Lock _gate = new();
    private readonly Thread[] _workers;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly int _threads;
    private JobRecord?[] _ring = new JobRecord?[64];
    private int[] _generations = new int[64];
    private long _head;
    private long _tail;
    private int _sleepers;
    private long _wakeUps;
    private volatile bool _stopping;

    /// <param name="workerCount">
    /// Worker threads; 0 runs every job on the thread that completes it; negative picks one per core but one (the
    /// waiting thread helps), at most 15.
    /// </param>
    public JobScheduler(int workerCount = -1)
    {
        if (workerCount < 0)
        {
            workerCount = DefaultWorkerCount(Environment.ProcessorCount);
        }
        _threads = workerCount + 1;
        _workers = new Thread[workerCount];
        for (int i = 0; i < workerCount; i++)
        {
            _workers[i] = new Thread(WorkerLoop) { IsBackground = true, Name = $"job worker {i}" };
            _workers[i].Start();
        }
    }

    public int WorkerCount => _workers.Length;

    /// <summary>Workers asleep until the next job.</summary>
    internal int SleepingWorkers => Volatile.Read(ref _sleepers);

    /// <summary>Times a worker came back from sleep.</summary>
    internal long WakeUps => Interlocked.Read(ref _wakeUps);

    /// <summary>Workers for a machine of this many cores: never more than cores minus one.</summary>
    public static int DefaultWorkerCount(int cores) => Math.Clamp(cores - 1, 0, 15);

    /// <summary>Workers a job of this many batches wakes: the caller takes a share, the rest go to sleepers.</summary>
    public static int WorkersFor(int batchCount) =>
        Math.Max(0, (batchCount + BatchesPerThread - 1) / BatchesPerThread - 1);

    /// <summary>Schedules <paramref name="job"/> over indices 0 … <paramref name="length"/> − 1, one index at a
    /// time. A job that runs whole ranges goes through <see cref="ScheduleBatch"/>.</summary>
    public JobHandle Schedule<T>(in T job, int length, int batchSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        if (typeof(IJobParallelForBatch).IsAssignableFrom(typeof(T)))
        {
            throw new ArgumentException($"{typeof(T).Name} runs whole ranges: schedule it with ScheduleBatch");
        }
        return Enqueue(JobRecordOf<T>.Rent(this, job, length, batchSize, dependsOn, JobRecordOf<T>.PerIndexRecord));
    }

    /// <summary>Schedules <paramref name="job"/> over indices 0 … <paramref name="length"/> − 1, a batch of
    /// <paramref name="batchSize"/> at a time through its range method.</summary>
    public JobHandle ScheduleBatch<T>(in T job, int length, int batchSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelForBatch =>
        Enqueue(JobRecordOf<T>.Rent(this, job, length, batchSize, dependsOn, BatchJobRecord<T>.Make));

    private JobHandle Enqueue(JobRecord record)
    {
        var handle = new JobHandle(record);
        if (record.BatchCount == 0)
        {
            record.ReturnToPool();
            return default;
        }
        lock (_gate)
        {
            if (_tail - _head == _ring.Length)
            {
                Grow();
            }
            int at = (int)(_tail & (_ring.Length - 1));
            _generations[at] = record.Generation;
            Volatile.Write(ref _ring[at], record);
            Volatile.Write(ref _tail, _tail + 1);
        }
        WakeSleepers(WorkersFor(record.BatchCount));
        return handle;
    }

    /// <summary>
    /// Waits for the job and everything it depends on; runs their batches on this thread meanwhile. A batch that
    /// threw (in this job or in one it depends on) is rethrown here as a <see cref="JobFailedException"/> naming
    /// the job, once: the first wait that sees it reports it.
    /// </summary>
    public void Complete(JobHandle handle)
    {
        var record = handle.Record;
        if (record == null)
        {
            return;
        }
        var spinner = new SpinWait();
        while (!record.IsCompleteFor(handle.Generation))
        {
            if (TryRunSomeBatches())
            {
                spinner = default;
                continue;
            }
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        var failure = record.TakeFailure(handle.Generation);
        if (failure != null)
        {
            // A failed record was held back from reuse until its failure was taken.
            record.ReturnToPool();
            throw failure;
        }
    }

    internal void OnRecordCompleted(JobRecord record)
    {
        lock (_gate)
        {
            // Finished entries leave from the front; one finished behind a running one waits for it.
            while (_head < _tail)
            {
                int at = (int)(_head & (_ring.Length - 1));
                var first = _ring[at]!;
                if (!first.IsCompleteFor(_generations[at]))
                {
                    break;
                }
                Volatile.Write(ref _ring[at], null);
                Volatile.Write(ref _head, _head + 1);
            }
        }
        if (!record.HasFailure)
        {
            record.ReturnToPool();
        }
        // A finished job may have released the jobs that depend on it.
        if (Volatile.Read(ref _tail) != Volatile.Read(ref _head))
        {
            WakeSleepers(_workers.Length);
        }
    }

    private void WakeSleepers(int wanted)
    {
        if (wanted <= 0)
        {
            return;
        }
        // Pairs with the sleeper's count-then-look: either it sees the new job or this sees it counted.
        Interlocked.MemoryBarrier();
        int sleepers = Volatile.Read(ref _sleepers);
        if (sleepers > 0)
        {
            _wake.Release(Math.Min(sleepers, wanted));
        }
    }

    // Called with the gate held; the old ring stays valid for readers still walking it.
    private void Grow()
    {
        var ring = new JobRecord?[_ring.Length * 2];
        var generations = new int[ring.Length];
        for (long i = _head; i < _tail; i++)
        {
            ring[i & (ring.Length - 1)] = _ring[i & (_ring.Length - 1)];
            generations[i & (ring.Length - 1)] = _generations[i & (_ring.Length - 1)];
        }
        _generations = generations;
        Volatile.Write(ref _ring, ring);
    }

    private bool TryRunSomeBatches()
    {
        var ring = Volatile.Read(ref _ring);
        long head = Volatile.Read(ref _head);
        long tail = Volatile.Read(ref _tail);
        for (long i = head; i < tail; i++)
        {
            var record = Volatile.Read(ref ring[i & (ring.Length - 1)]);
            if (record != null && record.TryRunBatches(_threads))
            {
                return true;
            }
        }
        return false;
    }

    private void WorkerLoop()
    {
        bool worked = false;
        while (!_stopping)
        {
            if (TryRunSomeBatches())
            {
                worked = true;
                continue;
            }
            if (worked && SpinForWork())
            {
                continue;
            }
            worked = false;
            Interlocked.Increment(ref _sleepers);
            // A job scheduled between the last look and the count above finds no sleeper to wake: look again.
            if (Volatile.Read(ref _tail) == Volatile.Read(ref _head))
            {
                _wake.Wait();
                Interlocked.Increment(ref _wakeUps);
            }
            Interlocked.Decrement(ref _sleepers);
        }
    }

    private bool SpinForWork()
    {
        for (int i = 0; i < SpinRounds && !_stopping; i++)
        {
            Thread.SpinWait(20);
            if (Volatile.Read(ref _tail) != Volatile.Read(ref _head) && TryRunSomeBatches())
            {
                return true;
            }
        }
        return false;
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Release(_workers.Length + 1);
        bool allStopped = true;
        foreach (var w in _workers)
        {
            allStopped &= w.Join(1000);
        }
        // A worker still on its way out (a loaded machine) would wait on a disposed semaphore and end the process.
        if (allStopped)
        {
            _wake.Dispose();
        }
    }
}
