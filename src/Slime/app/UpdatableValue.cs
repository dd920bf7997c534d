/// <summary>
/// Base of the observable containers: announces every change through a parameterless event. Subscribers read
/// the value again when it fires; nothing passes the old or new value along.
/// </summary>
public abstract class UpdatableValue
{
    private readonly List<Action> _subscribers = new();

    protected UpdatableValue() { }

    /// <summary>Fired after every change, in subscription order.</summary>
    public virtual event Action OnChange
    {
        add => _subscribers.Add(value);
        remove => _subscribers.Remove(value);
    }

    public virtual string GetStringValue() => throw new NotImplementedException(
        $"{GetType().Name} has no text form");

    /// <summary>
    /// Calls the subscribers taken when firing starts: one added or removed during a firing takes part from the
    /// next firing on. Re-entry is not guarded: a subscriber that changes the value again fires a nested round.
    /// </summary>
    protected void CallOnChange()
    {
        if (_subscribers.Count == 0)
        {
            return;
        }
        foreach (var subscriber in _subscribers.ToArray())
        {
            subscriber();
        }
    }
}
