using System.Diagnostics.CodeAnalysis;

namespace Slime.Platform.Jobs;

/// <summary>
/// The record of one job type; the job struct is copied in once per schedule. Jobs that can run a whole batch
/// get a record that calls their range method; the choice is made once per type.
/// </summary>
internal abstract class JobRecordOf<T> : JobRecord where T : struct, IJobParallelFor
{
    // Taken once per schedule and once per completion, never per batch.
    private static readonly Lock PoolGate = new();
    private static JobRecordOf<T>[] _pool = new JobRecordOf<T>[8];
    private static int _pooled;
    private static readonly Func<JobScheduler, JobRecordOf<T>> Factory = MakeFactory();

    protected T Job;

    protected JobRecordOf(JobScheduler scheduler) : base(scheduler) { }

    public override string JobName => typeof(T).Name;

    public static JobRecordOf<T> Rent(JobScheduler scheduler, in T job, int length, int batchSize, JobHandle dependsOn)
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
        record ??= Factory(scheduler);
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

    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Job types are kept by their schedulers.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Job types are kept by their schedulers.")]
    private static Func<JobScheduler, JobRecordOf<T>> MakeFactory()
    {
        if (!typeof(IJobParallelForBatch).IsAssignableFrom(typeof(T)))
        {
            return s => new PerIndex(s);
        }
        var type = typeof(BatchJobRecord<>).MakeGenericType(typeof(T));
        return s => (JobRecordOf<T>)Activator.CreateInstance(type, s)!;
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
