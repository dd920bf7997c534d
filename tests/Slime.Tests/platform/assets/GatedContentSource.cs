using System.Collections.Concurrent;
using Slime.Platform.Assets;

namespace Slime.Tests.Platform.Assets;

/// <summary>
/// A remote source over a test content folder whose chosen keys download only as the test says: each such read
/// waits on a download of the manifest's size that the test feeds (<see cref="Receive"/>) and ends
/// (<see cref="Release"/>). Other keys are read at once, as from a cache.
/// </summary>
public sealed class GatedContentSource(string folder, Func<string, bool> gated) : ContentSource
{
    private readonly FolderContentSource _files = new(folder);
    private readonly ConcurrentDictionary<string, Download> _downloads = new(StringComparer.Ordinal);

    private sealed record Download(DownloadOperation Operation, TaskCompletionSource Done);

    public override bool IsRemote => true;

    internal override Task<AssetManifest> GetManifestAsync() => _files.GetManifestAsync();

    internal override Task<long> GetDownloadSizeAsync(ManifestEntry entry) =>
        Task.FromResult(gated(entry.Key) ? entry.Size : 0);

    internal override async Task<byte[]> ReadAsync(ManifestEntry entry, Action<AssetOperation> waitsOn)
    {
        if (gated(entry.Key))
        {
            var download = _downloads.GetOrAdd(entry.Key, _ => new Download(new DownloadOperation(entry.Size),
                new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)));
            waitsOn(download.Operation);
            await download.Done.Task.ConfigureAwait(false);
        }
        return await _files.ReadAsync(entry, _ => { }).ConfigureAwait(false);
    }

    /// <summary>Whether a load of the key is waiting on its download.</summary>
    public bool IsWaiting(string key) => _downloads.ContainsKey(key);

    /// <summary>The download of the key has brought this many bytes.</summary>
    public void Receive(string key, long bytes) => _downloads[key].Operation.Report(bytes);

    /// <summary>The download of the key is complete and its load goes on.</summary>
    public void Release(string key)
    {
        var download = _downloads[key];
        download.Operation.Finish();
        download.Done.TrySetResult();
    }

    public override void Dispose()
    {
        foreach (var download in _downloads.Values)
        {
            download.Done.TrySetCanceled();
        }
        _files.Dispose();
        base.Dispose();
    }
}
