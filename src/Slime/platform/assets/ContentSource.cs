namespace Slime.Platform.Assets;

/// <summary>
/// Where assets come from: a manifest that maps keys to files, and the files' bytes, verified against it.
/// Every member may be called from any thread.
/// </summary>
public abstract class ContentSource : IDisposable
{
    /// <summary>Remote sources download into a cache; local ones are read in place.</summary>
    public abstract bool IsRemote { get; }

    /// <summary>The manifest, read once; a failure is kept and given to every later caller.</summary>
    internal abstract Task<AssetManifest> GetManifestAsync();

    /// <summary>Bytes still to download before <paramref name="entry"/> can be read.</summary>
    internal abstract Task<long> GetDownloadSizeAsync(ManifestEntry entry);

    /// <summary>
    /// The file's bytes, checked against the entry's size and SHA-256. A download it has to wait on is handed to
    /// <paramref name="waitsOn"/> before it is awaited. Failures throw <see cref="AssetLoadException"/>.
    /// </summary>
    internal abstract Task<byte[]> ReadAsync(ManifestEntry entry, Action<AssetOperation> waitsOn);

    /// <summary>Empties the download cache, if the source has one.</summary>
    internal virtual void ClearCache() { }

    private volatile bool _closed;

    /// <summary>True once the source is disposed: a read it cut short then failed as expected, not as a fault.
    /// </summary>
    public bool IsClosed => _closed;

    public virtual void Dispose() => _closed = true;
}
