namespace Slime.Platform.Jobs;

/// <summary>Runs a batch through the job's own range loop (a constrained call: no boxing).</summary>
internal sealed class BatchJobRecord<T>(JobScheduler scheduler) : JobRecordOf<T>(scheduler)
    where T : struct, IJobParallelForBatch
{
    /// <summary>Makes the range method's record.</summary>
    public static readonly Func<JobScheduler, JobRecordOf<T>> Make = s => new BatchJobRecord<T>(s);

    protected override void Run(int start, int count) => Job.ExecuteRange(start, count);
}
