namespace Slime.Platform.Jobs;

/// <summary>
/// A parallel-for job that can also run a whole batch as one loop. The scheduler calls it in place of
/// <see cref="IJobParallelFor.Execute"/>; it must give exactly the same results.
/// </summary>
public interface IJobParallelForBatch : IJobParallelFor
{
    void ExecuteRange(int start, int count);
}
