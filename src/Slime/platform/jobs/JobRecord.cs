namespace Slime.Platform.Jobs;

/// <summary>
/// One scheduled job: its batches are claimed by workers (and by a waiting thread) through one counter, without
/// locks. Records are pooled per job type and reused, so scheduling allocates nothing in steady state; the
/// generation tells a stale handle or a stale reference from the record's current use.
/// </summary>
internal abstract class JobRecord
{
    // Generation in the high half, batches not yet claimed in the low half. A claim is one compare-exchange
    // that keeps the generation, so a thread holding a stale reference to a reused record can never claim a
    // batch of its next job; the fields of a use are read only after a claim of that use has succeeded.
    private long _claim;
    private int _batchesLeft;
    private volatile int _completeGeneration = -1;

    // The first failure of the current use (or of the job it depended on). A record that failed is not pooled
    // again until a wait has taken its failure, so that the failure outlives the batches that saw it.
    private JobFailedException? _failure;

    protected JobRecord(JobScheduler scheduler) => Scheduler = scheduler;

    public JobScheduler Scheduler { get; }
    public int Generation { get; private set; }
    public int Length { get; private set; }
    public int BatchSize { get; private set; }
    public int BatchCount { get; private set; }
    public JobHandle Dependency { get; private set; }

    public bool IsCompleteFor(int generation) => _completeGeneration >= generation;

    /// <summary>The job struct's type name, for failures.</summary>
    public abstract string JobName { get; }

    public bool HasFailure => Volatile.Read(ref _failure) != null;

    /// <summary>The failure of that use of the record, once; null when it ran clean or was already taken.</summary>
    public JobFailedException? TakeFailure(int generation) =>
        IsCompleteFor(generation) && Generation == generation ? Interlocked.Exchange(ref _failure, null) : null;

    // A finished job's failure as seen through a handle; the record is still held back if it failed.
    private static JobFailedException? FailureOf(JobHandle handle) =>
        handle.Record is { } r && r.IsCompleteFor(handle.Generation) && r.Generation == handle.Generation
            ? Volatile.Read(ref r._failure)
            : null;

    protected void Begin(int length, int batchSize, JobHandle dependency)
    {
        int generation = Generation + 1;
        Length = length;
        BatchSize = Math.Max(1, batchSize);
        BatchCount = (int)(((long)length + BatchSize - 1) / BatchSize);
        Dependency = dependency;
        _failure = null;
        _batchesLeft = BatchCount;
        Generation = generation;
        if (BatchCount == 0)
        {
            _completeGeneration = generation;
        }
        // Publishes the use: everything above is written before a claim can see it.
        Volatile.Write(ref _claim, ((long)generation << 32) | (uint)BatchCount);
    }

    /// <summary>
    /// Claims a run of batches, a share of those left that shrinks as the job drains (few claims on a long
    /// job, even load at its end), and runs them one by one; false when none was runnable.
    /// </summary>
    public bool TryRunBatches(int threads)
    {
        long claim;
        int take, left;
        while (true)
        {
            claim = Volatile.Read(ref _claim);
            left = (int)(uint)claim;
            if (left == 0 || !Dependency.IsCompleted)
            {
                return false;
            }
            take = Math.Max(1, left / (threads * 4));
            if (Interlocked.CompareExchange(ref _claim, claim - take, claim) == claim)
            {
                break;
            }
        }
        int generation = (int)(claim >> 32);
        int first = BatchCount - left;
        for (int batch = first; batch < first + take; batch++)
        {
            int start = batch * BatchSize;
            int count = Math.Min(BatchSize, Length - start);
            try
            {
                Run(start, count);
            }
            catch (Exception e)
            {
                // The other batches still run; the wait on the job rethrows the first failure.
                Interlocked.CompareExchange(ref _failure, new JobFailedException(JobName, start, start + count - 1, e),
                    null);
            }
        }
        if (Interlocked.Add(ref _batchesLeft, -take) == 0)
        {
            // The batches ran on what a failed dependency left: waiting on this job reports that failure too.
            if (Volatile.Read(ref _failure) == null && FailureOf(Dependency) is { } inherited)
            {
                Volatile.Write(ref _failure, inherited);
            }
            _completeGeneration = generation;
            Scheduler.OnRecordCompleted(this);
        }
        return true;
    }

    protected abstract void Run(int start, int count);

    public abstract void ReturnToPool();
}
