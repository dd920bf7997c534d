namespace Slime.Platform.Ui;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the others still
/// run; listeners added or removed while it fires take effect from the next time.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error("UiEvent", $"a listener failed: {e}");
            }
        }
    }
}
