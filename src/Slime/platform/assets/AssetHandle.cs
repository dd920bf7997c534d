using Slime.Platform.Routines;
using Slime.Platform.Scene;

namespace Slime.Platform.Assets;

/// <summary>
/// One load of one key. The loader's worker fills in progress and dependencies; the result and <see cref="IsDone"/>
/// are set on the main thread, in the frame that runs the completion.
/// </summary>
public abstract class AssetHandle : IWaitable
{
    // Share of the progress that the downloads make up; reading and decoding fill the rest.
    private const float DownloadShare = 0.9f;

    private readonly List<AssetOperation> _dependencies = new(1);
    private float _stage;
    private volatile bool _done;
    private volatile bool _downloadsKnown;

    private protected AssetHandle(string key, MainThreadQueue mainThread)
    {
        Key = key;
        MainThread = mainThread;
    }

    public string Key { get; }

    /// <summary>True once the completion ran (on the main thread).</summary>
    public bool IsDone => _done;

    /// <summary>0..1 of the load itself; it never goes down.</summary>
    public float PercentComplete
    {
        get
        {
            if (_done)
            {
                return 1f;
            }
            float stage = Volatile.Read(ref _stage);
            float sum = 0f;
            int count;
            lock (_dependencies)
            {
                count = _dependencies.Count;
                foreach (var d in _dependencies)
                {
                    sum += d.PercentComplete;
                }
            }
            return count == 0 ? stage : Math.Max(stage, DownloadShare * sum / count);
        }
    }

    public bool Succeeded => _done && ResultObject != null;

    /// <summary>
    /// True once the loader knows what this load downloads: its downloads are among its dependencies, or it needs
    /// none (local or cached content, or a load that failed first).
    /// </summary>
    public bool DownloadsKnown => _downloadsKnown || _done;

    public abstract object? ResultObject { get; }

    private protected MainThreadQueue MainThread { get; }

    /// <summary>Fills <paramref name="into"/> with the downloads this load waits on (none for local or cached content).
    /// </summary>
    public void GetDependencies(List<AssetOperation> into)
    {
        into.Clear();
        lock (_dependencies)
        {
            into.AddRange(_dependencies);
        }
    }

    internal void AddDependency(AssetOperation operation)
    {
        lock (_dependencies)
        {
            if (!_dependencies.Contains(operation))
            {
                _dependencies.Add(operation);
            }
        }
        // A load reads one file: the download it waits on is all it downloads.
        _downloadsKnown = true;
    }

    /// <summary>The load has its bytes, or has given up on them: it downloads nothing more.</summary>
    internal void KnowDownloads() => _downloadsKnown = true;

    /// <summary>Raises the progress of the load's own steps (bytes in hand, decoded).</summary>
    internal void ReachStage(float stage)
    {
        if (stage > Volatile.Read(ref _stage))
        {
            Volatile.Write(ref _stage, stage);
        }
    }

    internal static float DownloadedStage => DownloadShare;

    private protected void MarkDone() => _done = true;

    /// <summary>Sets the result and runs the completion; called on the main thread only.</summary>
    internal abstract void Complete(object? result);
}
