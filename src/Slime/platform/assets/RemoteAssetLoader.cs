using Slime.Platform.Scene;

namespace Slime.Platform.Assets;

/// <summary>
/// The game's asset loader over one content source. Keys are looked up in the source's manifest, never turned into
/// paths. Reading, downloading and decoding run on workers; every completion is posted to the main thread, so it
/// arrives in a later frame than the call that started it. A failed load completes with no result and logs one
/// line naming the key and the reason.
/// </summary>
public sealed class RemoteAssetLoader : IAssetLoader
{
    private readonly Engine _engine;

    public RemoteAssetLoader(Engine engine, ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(source);
        _engine = engine;
        Source = source;
    }

    public ContentSource Source { get; }

    public AssetHandle<T> LoadAssetAsync<T>(string key) where T : class
    {
        var handle = new AssetHandle<T>(key ?? "", _engine.MainThread);
        var work = Task.Run(() => RunAsync(handle, typeof(T)));
        // Reads from a folder take milliseconds: a replay may wait for them. Downloads take what the network gives.
        if (!Source.IsRemote)
        {
            _engine.MainThread.Track(work);
        }
        return handle;
    }

    public void GetDownloadSizeAsync(string key, Action<long> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        _ = Task.Run(async () =>
        {
            long size = 0;
            try
            {
                var entry = (await Source.GetManifestAsync().ConfigureAwait(false)).Find(key ?? "");
                size = await Source.GetDownloadSizeAsync(entry).ConfigureAwait(false);
            }
            catch (Exception e) when (Source.IsClosed)
            {
                Log.Info("assets", $"{LogText.Quote(key)} has no download size: the game is closing ({e.GetType().Name})");
            }
            catch (Exception e)
            {
                // 0 lets the tile offer the slime; its load then fails and says why.
                Log.Error("assets", $"{LogText.Quote(key)} has no download size: {Reason(e)}");
            }
            _engine.MainThread.Post(() => completed(size));
        });
    }

    public void ClearDependencyCacheAsync() => Source.ClearCache();

    private async Task RunAsync(AssetHandle handle, Type type)
    {
        object? result = null;
        try
        {
            if (!AssetDecoder.IsSupported(type))
            {
                throw new AssetLoadException($"{type.Name} is not a loadable asset type");
            }
            var entry = (await Source.GetManifestAsync().ConfigureAwait(false)).Find(handle.Key);
            byte[] bytes;
            try
            {
                bytes = await Source.ReadAsync(entry, handle.AddDependency).ConfigureAwait(false);
            }
            finally
            {
                handle.KnowDownloads();
            }
            handle.ReachStage(AssetHandle.DownloadedStage);
            result = AssetDecoder.Decode(entry, type, bytes);
        }
        catch (Exception e) when (Source.IsClosed)
        {
            Log.Info("assets", $"{LogText.Quote(handle.Key)} was not loaded: the game is closing ({e.GetType().Name})");
        }
        catch (Exception e)
        {
            Log.Error("assets", $"{LogText.Quote(handle.Key)} failed to load: {Reason(e)}");
        }
        _engine.MainThread.Post(() => handle.Complete(result));
    }

    internal static string Reason(Exception e) => e is AssetLoadException
        ? e.Message
        : $"unexpected {e.GetType().Name} ({e.Message})";
}
