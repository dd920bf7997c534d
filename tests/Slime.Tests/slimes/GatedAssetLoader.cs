using Slime.Platform.Assets;
using Slime.Platform.Scene;

namespace Slime.Tests.Slimes;

/// <summary>
/// An asset loader that holds every load open until the test releases it, so a test can choose the order in
/// which loads finish and look at what happens in between. Releases arrive on the next frame.
/// </summary>
public sealed class GatedAssetLoader(Engine engine) : IAssetLoader
{
    private readonly Dictionary<string, List<AssetHandle>> _open = new(StringComparer.Ordinal);

    public Dictionary<string, long> Sizes { get; } = new(StringComparer.Ordinal);
    public List<string> Requested { get; } = new();
    public int CacheClears { get; private set; }

    public AssetHandle<T> LoadAssetAsync<T>(string key) where T : class
    {
        Requested.Add(key);
        var handle = new AssetHandle<T>(key, engine.MainThread);
        if (!_open.TryGetValue(key, out var list))
        {
            _open[key] = list = new List<AssetHandle>();
        }
        list.Add(handle);
        return handle;
    }

    public void GetDownloadSizeAsync(string key, Action<long> completed)
    {
        long size = Sizes.GetValueOrDefault(key, 0);
        engine.MainThread.Post(() => completed(size));
    }

    public void ClearDependencyCacheAsync() => CacheClears++;

    public bool IsOpen(string key) => _open.TryGetValue(key, out var l) && l.Count > 0;

    /// <summary>Completes every open load of the key with the result (null: the load failed).</summary>
    public void Release(string key, object? result)
    {
        var handles = _open[key];
        _open.Remove(key);
        engine.MainThread.Post(() =>
        {
            foreach (var h in handles)
            {
                h.Complete(result);
            }
        });
    }
}
