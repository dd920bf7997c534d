namespace Slime.Platform.Jobs;

/// <summary>
/// One scheduled job: its batches are claimed by workers (and by a waiting main thread) through one counter.
/// Records are pooled per job type and reused, so scheduling allocates nothing in steady state; the generation
/// tells a stale handle from the record's current use.
/// </summary>
internal abstract class JobRecord
{
    // Generation in the high half, next unclaimed batch in the low half: a worker holding a stale reference
    // to a reused record can never claim a batch of its next job.
    private long _claim;
    private int _batchesLeft;
    private volatile int _completeGeneration = -1;

    protected JobRecord(JobScheduler scheduler) => Scheduler = scheduler;

    public JobScheduler Scheduler { get; }
    public int Generation { get; private set; }
    public int Length { get; private set; }
    public int BatchSize { get; private set; }
    public int BatchCount { get; private set; }
    public JobHandle Dependency { get; private set; }

    public bool IsCompleteFor(int generation) => _completeGeneration >= generation;

    public bool DependencyDone => Dependency.IsCompleted;

    public bool HasUnclaimedBatches => (int)(Volatile.Read(ref _claim) & 0xFFFFFFFF) < BatchCount;

    protected void Begin(int length, int batchSize, JobHandle dependency)
    {
        Generation++;
        Length = length;
        BatchSize = Math.Max(1, batchSize);
        BatchCount = (length + BatchSize - 1) / BatchSize;
        Dependency = dependency;
        _claim = (long)Generation << 32;
        _batchesLeft = BatchCount;
        if (BatchCount == 0)
        {
            _completeGeneration = Generation;
        }
    }

    /// <summary>Claims and runs one batch; false when none was left to claim.</summary>
    public bool TryRunBatch(int generation)
    {
        int batch;
        while (true)
        {
            long claim = Volatile.Read(ref _claim);
            batch = (int)(claim & 0xFFFFFFFF);
            if ((int)(claim >> 32) != generation || batch >= BatchCount)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref _claim, claim + 1, claim) == claim)
            {
                break;
            }
        }
        int start = batch * BatchSize;
        int count = Math.Min(BatchSize, Length - start);
        try
        {
            Run(start, count);
        }
        catch (Exception e)
        {
            Log.Error("jobs", $"{GetType().Name} failed on indices {start}..{start + count - 1}: {e.Message}");
        }
        if (Interlocked.Decrement(ref _batchesLeft) == 0)
        {
            _completeGeneration = generation;
            Scheduler.OnRecordCompleted(this);
        }
        return true;
    }

    protected abstract void Run(int start, int count);

    public abstract void ReturnToPool();
}
