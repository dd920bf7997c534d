namespace Slime.Platform.Jobs;

/// <summary>
/// The record of one job type; the job struct is copied in once per schedule. Jobs that can run a whole batch
/// get a record that calls their range method (<see cref="BatchJobRecord{T}"/>, made by the scheduler's batch
/// entry, where the type's constraint allows it), others one that calls the index method.
/// </summary>
internal abstract class JobRecordOf<T> : JobRecord where T : struct, IJobParallelFor
{
    // Taken once per schedule and once per completion, never per batch.
    private static readonly Lock PoolGate = new();
    private static JobRecordOf<T>[] _pool = new JobRecordOf<T>[8];
    private static int _pooled;

    /// <summary>Makes the index method's record.</summary>
    public static readonly Func<JobScheduler, JobRecordOf<T>> PerIndexRecord = s => new PerIndex(s);

    protected T Job;

    protected JobRecordOf(JobScheduler scheduler) : base(scheduler) { }

    public override string JobName => typeof(T).Name;

    public static JobRecordOf<T> Rent(JobScheduler scheduler, in T job, int length, int batchSize, JobHandle dependsOn,
        Func<JobScheduler, JobRecordOf<T>> make)
    {
        JobRecordOf<T>? record = null;
        lock (PoolGate)
        {
            for (int i = _pooled - 1; i >= 0; i--)
            {
                if (_pool[i].Scheduler == scheduler)
                {
                    record = _pool[i];
                    _pool[i] = _pool[--_pooled];
                    _pool[_pooled] = null!;
                    break;
                }
            }
        }
        record ??= make(scheduler);
        record.Job = job;
        record.Begin(length, batchSize, dependsOn);
        return record;
    }

    public override void ReturnToPool()
    {
        lock (PoolGate)
        {
            if (_pooled == _pool.Length)
            {
                Array.Resize(ref _pool, _pool.Length * 2);
            }
            _pool[_pooled++] = this;
        }
    }

    private sealed class PerIndex(JobScheduler scheduler) : JobRecordOf<T>(scheduler)
    {
        protected override void Run(int start, int count)
        {
            int end = start + count;
            for (int i = start; i < end; i++)
            {
                Job.Execute(i);
            }
        }
    }
}
