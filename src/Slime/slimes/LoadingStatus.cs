using Slime.Platform.Assets;

namespace Slime;

/// <summary>The asset handles of one load: whether all are done, and one progress value over them.</summary>
public class LoadingStatus
{
    public List<AssetHandle> _handles = new(10);

    public void AddHandles(AssetHandle handle) => _handles.Add(handle);

    /// <summary>True when every handle is done (all are asked); true for none.</summary>
    public bool IsDone()
    {
        bool done = true;
        foreach (var h in _handles)
        {
            done &= h.IsDone;
        }
        return done;
    }

    public float GetProgress()
    {
        if (_handles.Count == 0)
        {
            return 1f;
        }
        float sum = 0;
        foreach (var h in _handles)
        {
            sum += CalculatePercentComplete(h);
        }
        return sum / _handles.Count;
    }

    /// <summary>
    /// The bytes the handles' downloads bring in all (<paramref name="total"/>) and have brought so far, each
    /// download counted once however many of the loads wait on it. False, with the figures so far, while a handle
    /// does not yet know what it downloads.
    /// </summary>
    public bool GetBytes(out long received, out long total)
    {
        received = 0;
        total = 0;
        bool known = true;
        var dependencies = _scratch ??= new List<AssetOperation>();
        var counted = _counted ??= new HashSet<AssetOperation>();
        counted.Clear();
        foreach (var h in _handles)
        {
            known &= h.DownloadsKnown;
            h.GetDependencies(dependencies);
            foreach (var op in dependencies)
            {
                if (counted.Add(op))
                {
                    received += op.ReceivedBytes;
                    total += op.TotalBytes;
                }
            }
        }
        counted.Clear();
        return known;
    }

    /// <summary>
    /// The mean progress of the downloads a load waits on; a load that waits on none (local or cached content)
    /// reports its own progress rather than the undefined mean of nothing.
    /// </summary>
    public static float CalculatePercentComplete(AssetHandle handle)
    {
        // Per thread: engines in different threads (tests side by side) must not share one scratch list.
        var dependencies = _scratch ??= new List<AssetOperation>();
        handle.GetDependencies(dependencies);
        if (dependencies.Count == 0)
        {
            return handle.PercentComplete;
        }
        float sum = 0;
        foreach (var op in dependencies)
        {
            sum += op.PercentComplete;
        }
        return sum / dependencies.Count;
    }

    [ThreadStatic]
    private static List<AssetOperation>? _scratch;

    [ThreadStatic]
    private static HashSet<AssetOperation>? _counted;
}
