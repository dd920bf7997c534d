namespace Slime.Platform.Jobs;

/// <summary>A batch of a job threw; raised on the thread that waits for the job, with the batch's exception inside.</summary>
public sealed class JobFailedException : Exception
{
    public JobFailedException(string jobName, int firstIndex, int lastIndex, Exception inner)
        : base($"job {jobName} failed on indices {firstIndex}..{lastIndex}: {inner.Message}", inner)
    {
        JobName = jobName;
        FirstIndex = firstIndex;
        LastIndex = lastIndex;
    }

    public string JobName { get; }
    public int FirstIndex { get; }
    public int LastIndex { get; }
}
