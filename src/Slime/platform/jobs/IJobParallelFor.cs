namespace Slime.Platform.Jobs;

/// <summary>A job run once per index over a range, in batches, on worker threads.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
