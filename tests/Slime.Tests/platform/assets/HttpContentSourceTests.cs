using Slime.Platform.Assets;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.TestSupport;
using Xunit;

namespace Slime.Tests.Platform.Assets;

public sealed class HttpContentSourceTests : HttpSourceFixture
{
    private long DownloadSize(IAssetLoader loader, string key)
    {
        long? size = null;
        loader.GetDownloadSizeAsync(key, s => size = s);
        Frames.RunUntil(_engine, () => size.HasValue);
        return size!.Value;
    }

    private static byte[] Picture(int side) =>
        TestMedia.Png(side, side, (x, y) => ((byte)x, (byte)y, (byte)(x ^ y), 255));

    [Fact]
    public void Download_reports_monotonic_progress_and_bytes_then_a_second_loader_reads_the_cache()
    {
        string key = TestContent.UniqueKey("big");
        // Noise does not compress, so the download takes many throttled writes.
        var noise = new byte[200_000];
        new Random(7).NextBytes(noise);
        _content.Add(key, "blobs/big.txt", "text", noise.Select(b => (byte)('a' + b % 26)).ToArray());
        Publish("blobs/big.txt");
        _server.ChunkBytes = 8 * 1024;
        _server.ChunkDelay = TimeSpan.FromMilliseconds(4);

        using var source = NewSource();
        var loader = new RemoteAssetLoader(_engine, source);
        Assert.Equal(200_000, DownloadSize(loader, key));

        var handle = loader.LoadAssetAsync<TextAsset>(key);
        var seen = new List<float>();
        var deps = new List<AssetOperation>();
        float lastDep = 0;
        long lastBytes = 0;
        var bytesSeen = new List<long>();
        bool sawDownload = false;
        AssetOperation? download = null;
        Frames.RunUntil(_engine, () => handle.IsDone, eachFrame: () =>
        {
            seen.Add(handle.PercentComplete);
            handle.GetDependencies(deps);
            if (deps.Count == 1)
            {
                sawDownload = true;
                download = deps[0];
                Assert.True(handle.DownloadsKnown);
                Assert.True(deps[0].PercentComplete >= lastDep);
                lastDep = deps[0].PercentComplete;
                Assert.Equal(200_000, deps[0].TotalBytes);
                Assert.InRange(deps[0].ReceivedBytes, lastBytes, 200_000);
                lastBytes = deps[0].ReceivedBytes;
                bytesSeen.Add(lastBytes);
            }
        });
        Assert.Contains(bytesSeen, b => b is > 0 and < 200_000);
        Assert.Equal(200_000, download!.ReceivedBytes);
        Assert.True(handle.Succeeded);
        Assert.Equal(200_000, handle.Result!.text.Length);
        Assert.True(sawDownload);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Contains(seen, p => p is > 0f and < 1f);
        Assert.Equal(1f, handle.PercentComplete);
        // Only the finished file is in the cache: no temporary copy is left.
        Assert.Single(_content.CacheFiles());

        using var second = NewSource();
        var again = new RemoteAssetLoader(_engine, second);
        Assert.Equal(0, DownloadSize(again, key));
        var cached = again.LoadAssetAsync<TextAsset>(key);
        Frames.RunUntil(_engine, () => cached.IsDone);
        Assert.True(cached.Succeeded);
        cached.GetDependencies(deps);
        Assert.Empty(deps);
        Assert.True(cached.DownloadsKnown);
        Assert.Equal(1, _server.Hits("blobs/big.txt"));
    }

    public static TheoryData<HttpFault, string> Faults => new()
    {
        { HttpFault.NotFound, "HTTP 404" },
        { HttpFault.ServerError, "HTTP 500" },
        { HttpFault.Reset, "connection broke" },
        { HttpFault.Truncated, "connection broke" },
        { HttpFault.WrongBytes, "SHA-256" },
        { HttpFault.Stall, "timed out: no data for 0.3 s" },
        { HttpFault.LongerWithoutLength, "more than the manifest's" },
        { HttpFault.WrongLength, "the server offers" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_download_fails_with_one_line_and_leaves_the_cache_clean(HttpFault fault, string reason)
    {
        string key = TestContent.UniqueKey("faulty");
        _content.Add(key, "pics/p.png", "sprite", Picture(64));
        Publish();
        _server.Serve("pics/p.png", _content.FileBytes("pics/p.png"), fault);
        using var source = NewSource();
        if (fault == HttpFault.Stall)
        {
            source.ReadTimeout = TimeSpan.FromMilliseconds(300);
        }
        var loader = new RemoteAssetLoader(_engine, source);

        var handle = loader.LoadAssetAsync<Sprite>(key);
        bool called = false;
        handle.Completed += h => called = true;
        Frames.RunUntil(_engine, () => handle.IsDone);

        Assert.True(called);
        Assert.False(handle.Succeeded);
        Assert.Null(handle.Result);
        string line = Assert.Single(LogCapture.Naming(key));
        Assert.StartsWith("[error] assets:", line);
        Assert.Contains(reason, line);
        Assert.Empty(_content.CacheFiles());
        Assert.Equal(Picture(64).Length, DownloadSize(loader, key));
    }

    [Fact]
    public void A_body_that_trickles_in_fails_at_the_overall_timeout()
    {
        string key = TestContent.UniqueKey("trickle");
        _content.Add(key, "pics/t.png", "sprite", Picture(64));
        Publish("pics/t.png");
        // Each write comes well within the read timeout; the whole would take seconds.
        _server.ChunkBytes = 256;
        _server.ChunkDelay = TimeSpan.FromMilliseconds(40);
        using var source = NewSource();
        source.OverallTimeout = TimeSpan.FromMilliseconds(300);

        var handle = new RemoteAssetLoader(_engine, source).LoadAssetAsync<Sprite>(key);
        Frames.RunUntil(_engine, () => handle.IsDone);

        Assert.Null(handle.Result);
        Assert.Contains("not finished within 0.3 s", Assert.Single(LogCapture.Naming(key)));
        Assert.Empty(_content.CacheFiles());
    }

    // Regression: a download cut short by the game closing was logged as "unexpected TaskCanceledException".
    [Fact]
    public void A_download_cut_short_by_closing_is_told_as_expected()
    {
        string key = TestContent.UniqueKey("closing");
        _content.Add(key, "pics/c.png", "sprite", Picture(64));
        Publish("pics/c.png");
        _server.ChunkBytes = 16;
        _server.ChunkDelay = TimeSpan.FromMilliseconds(100);
        var source = NewSource();
        var handle = new RemoteAssetLoader(_engine, source).LoadAssetAsync<Sprite>(key);
        Frames.RunUntil(_engine, () => _server.Hits("pics/c.png") > 0);

        source.Dispose();
        Frames.RunUntil(_engine, () => handle.IsDone);

        Assert.Null(handle.Result);
        string line = Assert.Single(LogCapture.Naming(key));
        Assert.StartsWith("[info] assets:", line);
        Assert.Contains("the game is closing", line);
        Assert.DoesNotContain("unexpected", line);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("http://127.0.0.1:9/elsewhere.txt")]
    [InlineData("/content/abs.txt")]
    public void A_remote_manifest_path_that_leaves_the_base_is_never_requested(string path)
    {
        string key = TestContent.UniqueKey("escape");
        _content.List(key, path, "text", 1, new string('a', 64));
        Publish();
        using var source = NewSource();

        var handle = new RemoteAssetLoader(_engine, source).LoadAssetAsync<TextAsset>(key);
        Frames.RunUntil(_engine, () => handle.IsDone);

        Assert.Null(handle.Result);
        Assert.Contains("refused", Assert.Single(LogCapture.Naming(key)));
        Assert.Equal(["/content/manifest.json"], _server.Requested);
    }

    [Fact]
    public void A_missing_or_bad_remote_manifest_fails_each_load_with_its_key()
    {
        string key = TestContent.UniqueKey("nomanifest");
        using var source = NewSource();
        var loader = new RemoteAssetLoader(_engine, source);
        var handle = loader.LoadAssetAsync<TextAsset>(key);
        Frames.RunUntil(_engine, () => handle.IsDone);
        Assert.Null(handle.Result);
        Assert.Contains("bad manifest", Assert.Single(LogCapture.Naming(key)));

        // Larger than the limit: refused whatever it holds.
        string big = TestContent.UniqueKey("bigmanifest");
        _server.Serve("manifest.json", new byte[2048]);
        using var limited = NewSource();
        limited.MaxManifestBytes = 1024;
        var second = new RemoteAssetLoader(_engine, limited).LoadAssetAsync<TextAsset>(big);
        Frames.RunUntil(_engine, () => second.IsDone);
        Assert.Contains("over the limit of 1024", Assert.Single(LogCapture.Naming(big)));
    }

    [Fact]
    public void Concurrent_loads_of_one_key_share_one_download()
    {
        string key = TestContent.UniqueKey("shared");
        _content.Add(key, "pics/shared.png", "texture", Picture(128));
        Publish("pics/shared.png");
        _server.Latency = TimeSpan.FromMilliseconds(50);
        using var source = NewSource();
        var loader = new RemoteAssetLoader(_engine, source);

        var a = loader.LoadAssetAsync<Texture2D>(key);
        var b = loader.LoadAssetAsync<Texture2D>(key);
        var c = loader.LoadAssetAsync<Sprite>(key);
        Frames.RunUntil(_engine, () => a.IsDone && b.IsDone && c.IsDone);

        Assert.True(a.Succeeded && b.Succeeded && c.Succeeded);
        Assert.Equal(1, _server.Hits("pics/shared.png"));
        Assert.Equal(128, c.Result!.texture.width);
    }

    [Fact]
    public void Clearing_the_cache_makes_the_key_need_its_download_again()
    {
        string key = TestContent.UniqueKey("clear");
        var bytes = Picture(16);
        _content.Add(key, "pics/c.png", "sprite", bytes);
        Publish("pics/c.png");
        using var source = NewSource();
        var loader = new RemoteAssetLoader(_engine, source);
        var handle = loader.LoadAssetAsync<Sprite>(key);
        Frames.RunUntil(_engine, () => handle.IsDone);
        Assert.Equal(0, DownloadSize(loader, key));

        loader.ClearDependencyCacheAsync();
        Assert.Equal(bytes.Length, DownloadSize(loader, key));
        Assert.Empty(_content.CacheFiles());
    }

    [Fact]
    public void A_damaged_cache_file_is_downloaded_afresh()
    {
        string key = TestContent.UniqueKey("damaged");
        var bytes = Picture(16);
        _content.Add(key, "pics/d.png", "sprite", bytes);
        Publish("pics/d.png");
        Directory.CreateDirectory(_content.CacheFolder);
        var damaged = (byte[])bytes.Clone();
        damaged[^5] ^= 1;
        File.WriteAllBytes(Path.Combine(_content.CacheFolder, TestContent.Sha(bytes)), damaged);

        using var source = NewSource();
        var handle = new RemoteAssetLoader(_engine, source).LoadAssetAsync<Sprite>(key);
        Frames.RunUntil(_engine, () => handle.IsDone);

        Assert.True(handle.Succeeded);
        Assert.Equal(1, _server.Hits("pics/d.png"));
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(_content.CacheFiles())));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/content/")]
    [InlineData("file:///etc/")]
    public void Only_http_and_https_addresses_are_accepted(string address)
    {
        Assert.Throws<ArgumentException>(() => new HttpContentSource(new Uri(address), _content.CacheFolder));
    }
}
