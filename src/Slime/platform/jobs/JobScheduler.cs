namespace Slime.Platform.Jobs;

/// <summary>
/// Parallel-for jobs on a fixed set of worker threads. Jobs become runnable in scheduling order once their
/// dependency is complete; a thread that waits in <see cref="Complete"/> runs batches itself meanwhile.
/// </summary>
public sealed class JobScheduler : IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<JobRecord> _queue = new(64);
    private readonly Thread[] _workers;
    private readonly SemaphoreSlim _wake = new(0);
    private volatile bool _stopping;

    /// <param name="workerCount">Worker threads; 0 runs every job on the thread that completes it.</param>
    public JobScheduler(int workerCount = -1)
    {
        if (workerCount < 0)
        {
            workerCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 15);
        }
        _workers = new Thread[workerCount];
        for (int i = 0; i < workerCount; i++)
        {
            _workers[i] = new Thread(WorkerLoop) { IsBackground = true, Name = $"job worker {i}" };
            _workers[i].Start();
        }
    }

    public int WorkerCount => _workers.Length;

    /// <summary>Schedules <paramref name="job"/> over indices 0 … <paramref name="length"/> − 1.</summary>
    public JobHandle Schedule<T>(in T job, int length, int batchSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
    {
        var record = JobRecordOf<T>.Rent(this, job, length, batchSize, dependsOn);
        var handle = new JobHandle(record);
        if (record.BatchCount == 0)
        {
            record.ReturnToPool();
            return default;
        }
        lock (_gate)
        {
            _queue.Add(record);
        }
        if (_workers.Length > 0)
        {
            _wake.Release(Math.Min(_workers.Length, record.BatchCount));
        }
        return handle;
    }

    /// <summary>Waits for the job and everything it depends on; runs their batches on this thread meanwhile.</summary>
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
            if (TryRunOneBatch())
            {
                spinner = default;
                continue;
            }
            spinner.SpinOnce(sleep1Threshold: -1);
        }
    }

    internal void OnRecordCompleted(JobRecord record)
    {
        lock (_gate)
        {
            _queue.Remove(record);
        }
        record.ReturnToPool();
        // A finished job may have released the jobs that depend on it.
        if (_workers.Length > 0)
        {
            lock (_gate)
            {
                if (_queue.Count > 0)
                {
                    _wake.Release(_workers.Length);
                }
            }
        }
    }

    private bool TryRunOneBatch()
    {
        JobRecord? runnable = null;
        int generation = 0;
        lock (_gate)
        {
            foreach (var r in _queue)
            {
                if (r.HasUnclaimedBatches && r.DependencyDone)
                {
                    runnable = r;
                    generation = r.Generation;
                    break;
                }
            }
        }
        return runnable != null && runnable.TryRunBatch(generation);
    }

    private void WorkerLoop()
    {
        while (!_stopping)
        {
            if (TryRunOneBatch())
            {
                continue;
            }
            // Spin a little before sleeping: the next batch of a frame usually comes within microseconds.
            var spinner = new SpinWait();
            bool found = false;
            for (int i = 0; i < 50 && !_stopping; i++)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
                if (TryRunOneBatch())
                {
                    found = true;
                    break;
                }
            }
            if (!found)
            {
                _wake.Wait(50);
            }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Release(_workers.Length + 1);
        foreach (var w in _workers)
        {
            w.Join(1000);
        }
        _wake.Dispose();
    }
}
