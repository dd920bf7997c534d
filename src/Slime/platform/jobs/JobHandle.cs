namespace Slime.Platform.Jobs;

/// <summary>A scheduled job; <see cref="Complete"/> waits for it (the caller helps run it meanwhile).</summary>
public readonly struct JobHandle
{
    private readonly JobRecord? _record;
    private readonly int _generation;

    internal JobHandle(JobRecord record)
    {
        _record = record;
        _generation = record.Generation;
    }

    internal JobRecord? Record => _record;
    internal int Generation => _generation;

    public bool IsCompleted => _record == null || _record.IsCompleteFor(_generation);

    public void Complete() => _record?.Scheduler.Complete(this);
}
