using System.Security.Cryptography;

namespace Slime.Platform.Assets;

/// <summary>
/// Content on an HTTP(S) server: &lt;base&gt;/manifest.json and the files it lists, downloaded into a disk cache
/// named by SHA-256. A download streams into a temporary file in the cache, is checked against the manifest's size
/// and hash, and only then is renamed into place, so nothing half-written is ever read as an asset.
/// Kind to small servers: at most <see cref="MaxConnections"/> requests at once; a failure that may pass (refused
/// or broken connection, no data in time, 429, 5xx) is tried again after a growing pause, a few times; a 4xx, a
/// wrong size or a wrong hash never is. Redirects are followed only within the base address's origin.
/// </summary>
public sealed partial class HttpContentSource : ContentSource
{
    private const string TempSuffix = ".part";
    private const int MaxRedirects = 5;

    /// <summary>Requests to the server at once, as browsers keep to a handful per host.</summary>
    public const int MaxConnections = 4;

    private readonly HttpClient _client;
    private readonly Uri _base;
    private readonly SemaphoreSlim _slots = new(MaxConnections, MaxConnections);
    private readonly HttpMessageHandler _handler;
    private readonly bool _ownsHandler;
    private Task<AssetManifest>? _manifest;
    private readonly Dictionary<string, DownloadOperation> _downloads = new(StringComparer.Ordinal);
    private readonly HashSet<string> _openTemps = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private Task _clearing = Task.CompletedTask;

    // Cancelled on Dispose: a download in flight at exit stops at once instead of running to its timeout.
    private readonly CancellationTokenSource _closing = new();

    public HttpContentSource(Uri baseAddress, string cacheFolder, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        if (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp
            && baseAddress.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"content address {baseAddress} is not http or https", nameof(baseAddress));
        }
        string text = baseAddress.GetLeftPart(UriPartial.Path);
        _base = new Uri(text.EndsWith('/') ? text : text + "/");
        CacheFolder = Path.GetFullPath(cacheFolder);
        _ownsHandler = handler == null;
        _handler = handler ?? new SocketsHttpHandler();
        // Redirects are followed here, where their origin is checked; the pool keeps to our limit too.
        switch (_handler)
        {
            case SocketsHttpHandler sockets:
                sockets.AllowAutoRedirect = false;
                sockets.MaxConnectionsPerServer = MaxConnections;
                break;
            case HttpClientHandler client:
                client.AllowAutoRedirect = false;
                client.MaxConnectionsPerServer = MaxConnections;
                break;
        }
        _client = new HttpClient(_handler, disposeHandler: false);
        // Our own timeouts cover the body as well; the client's would stop at the headers.
        _client.Timeout = Timeout.InfiniteTimeSpan;
        RemoveUnfinishedDownloads();
    }

    public Uri BaseAddress => _base;

    public string CacheFolder { get; }

    /// <summary>Longest wait for any one read (headers or a piece of the body).</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest time for one whole request.</summary>
    public TimeSpan OverallTimeout { get; set; } = TimeSpan.FromMinutes(2);

    public long MaxManifestBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Tries of one request in all, when its failures may pass.</summary>
    public int MaxAttempts { get; set; } = 4;

    /// <summary>Pause before the first retry; each later one waits twice as long.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromMilliseconds(250);

    public override bool IsRemote => true;

    // A manifest that could not be fetched is asked for again by the next load, not given up for the session.
    internal override Task<AssetManifest> GetManifestAsync()
    {
        lock (_gate)
        {
            if (_manifest == null || _manifest.IsFaulted || _manifest.IsCanceled)
            {
                _manifest = Task.Run(FetchManifestAsync);
            }
            return _manifest;
        }
    }

    internal override async Task<long> GetDownloadSizeAsync(ManifestEntry entry)
    {
        await Cleared().ConfigureAwait(false);
        var info = new FileInfo(CachedPath(entry));
        return info.Exists && info.Length == entry.Size ? 0 : entry.Size;
    }

    internal override async Task<byte[]> ReadAsync(ManifestEntry entry, Action<AssetOperation> waitsOn)
    {
        await Cleared().ConfigureAwait(false);
        string path = CachedPath(entry);
        byte[]? cached = TryReadCached(entry, path);
        if (cached != null)
        {
            return cached;
        }
        var download = JoinOrStart(entry);
        waitsOn(download);
        await download.Task.ConfigureAwait(false);
        return TryReadCached(entry, path)
            ?? throw new AssetLoadException("the downloaded file vanished from the cache before it was read");
    }

    internal override void ClearCache()
    {
        lock (_gate)
        {
            _clearing = _clearing.ContinueWith(_ => DeleteCachedFiles(), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _closing.Cancel();
        _client.Dispose();
        if (_ownsHandler)
        {
            _handler.Dispose();
        }
    }

    private Task Cleared()
    {
        lock (_gate)
        {
            return _clearing;
        }
    }

    // The hash was checked when the file was renamed into place; it is checked again here because a cache on disk
    // can be damaged between runs. A bad copy is removed and downloaded afresh.
    private static byte[]? TryReadCached(ManifestEntry entry, string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return null;
            }
            if (info.Length == entry.Size)
            {
                byte[] bytes = File.ReadAllBytes(path);
                if (bytes.Length == entry.Size && Convert.ToHexStringLower(SHA256.HashData(bytes)) == entry.Sha256)
                {
                    return bytes;
                }
            }
            File.Delete(path);
            return null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private DownloadOperation JoinOrStart(ManifestEntry entry)
    {
        lock (_gate)
        {
            if (_downloads.TryGetValue(entry.Sha256, out var running))
            {
                return running;
            }
            var op = new DownloadOperation(entry.Size);
            _downloads.Add(entry.Sha256, op);
            op.Task = Task.Run(() => DownloadAsync(entry, op));
            return op;
        }
    }

    private async Task<string> DownloadAsync(ManifestEntry entry, DownloadOperation op)
    {
        string final = CachedPath(entry);
        string temp = Path.Combine(CacheFolder, $"{entry.Sha256}.{Guid.NewGuid():N}{TempSuffix}");
        lock (_gate)
        {
            _openTemps.Add(temp);
        }
        try
        {
            Directory.CreateDirectory(CacheFolder);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long shown = 0;
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None,
                81920, FileOptions.Asynchronous))
            {
                await FetchAsync(FileUri(entry.File), entry.Size, entry.Size, () =>
                {
                    hash.GetHashAndReset();
                    file.SetLength(0);
                }, async chunk =>
                {
                    hash.AppendData(chunk.Span);
                    await file.WriteAsync(chunk).ConfigureAwait(false);
                }, received =>
                {
                    // A retry starts over; the ring does not run backwards.
                    shown = Math.Max(shown, received);
                    op.Report(shown);
                }).ConfigureAwait(false);
                if (Convert.ToHexStringLower(hash.GetHashAndReset()) != entry.Sha256)
                {
                    throw new AssetLoadException("the download does not match the manifest's SHA-256");
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, final, overwrite: true);
            return final;
        }
        catch (IOException e)
        {
            throw new AssetLoadException($"the download could not be written to the cache ({e.Message})", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new AssetLoadException($"the download could not be written to the cache ({e.Message})", e);
        }
        finally
        {
            TryDelete(temp);
            lock (_gate)
            {
                _openTemps.Remove(temp);
                _downloads.Remove(entry.Sha256);
            }
            op.Finish();
        }
    }

    private async Task<AssetManifest> FetchManifestAsync()
    {
        using var buffer = new MemoryStream();
        try
        {
            await FetchAsync(new Uri(_base, "manifest.json"), null, MaxManifestBytes, () => buffer.SetLength(0), chunk =>
            {
                buffer.Write(chunk.Span);
                return ValueTask.CompletedTask;
            }, null).ConfigureAwait(false);
        }
        catch (AssetLoadException e)
        {
            throw new AssetLoadException($"bad manifest: {_base}manifest.json: {e.Message}", e);
        }
        return AssetManifest.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    // A download cut short by a quit or a crash leaves its temporary file: nothing can finish it now.
    private void RemoveUnfinishedDownloads()
    {
        try
        {
            if (Directory.Exists(CacheFolder))
            {
                foreach (string path in Directory.EnumerateFiles(CacheFolder, "*" + TempSuffix))
                {
                    TryDelete(path);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("assets", $"could not look for unfinished downloads in the cache ({e.Message})");
        }
    }

    private Uri FileUri(string relative)
    {
        // Each segment is escaped, so nothing in a file name can change the URL's meaning.
        var segments = relative.Split('/').Select(Uri.EscapeDataString);
        return new Uri(_base, string.Join('/', segments));
    }

    private string CachedPath(ManifestEntry entry) => Path.Combine(CacheFolder, entry.Sha256);

    private void DeleteCachedFiles()
    {
        if (!Directory.Exists(CacheFolder))
        {
            return;
        }
        foreach (string path in Directory.EnumerateFiles(CacheFolder))
        {
            string name = Path.GetFileName(path);
            bool cached = name.Length == 64 && name.All(c => char.IsAsciiHexDigitLower(c) || char.IsAsciiDigit(c));
            bool staleTemp = name.EndsWith(TempSuffix, StringComparison.Ordinal);
            lock (_gate)
            {
                staleTemp &= !_openTemps.Contains(path);
            }
            if (cached || staleTemp)
            {
                TryDelete(path);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warning("assets", $"could not remove {LogText.Quote(path)} from the cache ({e.Message})");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning("assets", $"could not remove {LogText.Quote(path)} from the cache ({e.Message})");
        }
    }
}
