using Slime.Platform.Scene;

namespace Slime.Platform.Assets;

/// <summary>A load of an asset of type <typeparamref name="T"/>; <see cref="Result"/> is null if it failed.</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private readonly List<Action<AssetHandle<T>>> _subscribers = new(1);
    private T? _result;

    internal AssetHandle(string key, MainThreadQueue mainThread) : base(key, mainThread) { }

    public T? Result => IsDone ? _result : null;

    public override object? ResultObject => Result;

    /// <summary>
    /// Runs once on the main thread when the load completes. A handler added after completion still runs once,
    /// in a later frame, never inside the call that adds it.
    /// </summary>
    public event Action<AssetHandle<T>> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_subscribers)
            {
                if (!IsDone)
                {
                    _subscribers.Add(value);
                    return;
                }
            }
            MainThread.Post(() => Call(value));
        }
        remove
        {
            lock (_subscribers)
            {
                _subscribers.Remove(value);
            }
        }
    }

    internal override void Complete(object? result)
    {
        Action<AssetHandle<T>>[] toCall;
        lock (_subscribers)
        {
            _result = result as T;
            MarkDone();
            toCall = _subscribers.ToArray();
            _subscribers.Clear();
        }
        foreach (var handler in toCall)
        {
            Call(handler);
        }
    }

    // One failing handler must not keep the others from hearing of the load.
    private void Call(Action<AssetHandle<T>> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Error("assets", $"a completion handler of {LogText.Quote(Key)} failed: {e}");
        }
    }
}
