using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Slime.Platform.Jobs;

/// <summary>
/// The record of one job type; the job struct is copied in once per schedule. Jobs that can run a whole batch
/// get a record that calls their range method; the choice is made once per type.
/// </summary>
internal abstract class JobRecordOf<T> : JobRecord where T : struct, IJobParallelFor
{
    private static readonly ConcurrentBag<JobRecordOf<T>> Pool = new();
    private static readonly Func<JobScheduler, JobRecordOf<T>> Factory = MakeFactory();

    protected T Job;

    protected JobRecordOf(JobScheduler scheduler) : base(scheduler) { }

    public static JobRecordOf<T> Rent(JobScheduler scheduler, in T job, int length, int batchSize, JobHandle dependsOn)
    {
        JobRecordOf<T>? record = null;
        while (Pool.TryTake(out var candidate))
        {
            if (candidate.Scheduler == scheduler)
            {
                record = candidate;
                break;
            }
        }
        record ??= Factory(scheduler);
        record.Job = job;
        record.Begin(length, batchSize, dependsOn);
        return record;
    }

    public override void ReturnToPool() => Pool.Add(this);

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
