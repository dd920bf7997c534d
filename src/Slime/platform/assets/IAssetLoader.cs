namespace Slime.Platform.Assets;

/// <summary>
/// Loads assets by key from one content source. Every completion runs on the main thread, in a later frame than the
/// call that started the work.
/// </summary>
public interface IAssetLoader
{
    /// <summary>Starts a load; <typeparamref name="T"/> is a text asset, a sprite, a texture or a clip.</summary>
    AssetHandle<T> LoadAssetAsync<T>(string key) where T : class;

    /// <summary>Answers the bytes still to download for <paramref name="key"/> (0 when local or cached).</summary>
    void GetDownloadSizeAsync(string key, Action<long> completed);

    /// <summary>Empties the download cache; shipped local content is never touched.</summary>
    void ClearDependencyCacheAsync();
}
