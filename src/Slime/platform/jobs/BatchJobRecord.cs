namespace Slime.Platform.Jobs;

/// <summary>Runs a batch through the job's own range loop (a constrained call: no boxing).</summary>
internal sealed class BatchJobRecord<T>(JobScheduler scheduler) : JobRecordOf<T>(scheduler)
    where T : struct, IJobParallelForBatch
{
    protected override void Run(int start, int count) => Job.ExecuteRange(start, count);
}
