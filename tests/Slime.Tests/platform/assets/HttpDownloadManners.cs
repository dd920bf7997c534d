/*
 * Checks how HttpContentSource behaves when a server is busy, failing or redirecting: which
 * failures are retried and how often, how many connections are open at once, and which redirects
 * are followed. Most tests take a key and file from OnePicture, publish, script the server's
 * answers and call Load, which runs frames to the end and gives null on failure. The server's hit
 * counts then show the number of attempts, and the log shows what was reported for the key. The
 * last test needs no server traffic, only files put into the cache folder before a source is
 * created.
 */
using Slime.Platform.Assets;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.TestSupport;
using Xunit;

namespace Slime.Tests.Platform.Assets;

/// <summary>Downloads that survive a real server: few connections, retries for what passes, same-origin redirects.
/// </summary>
public sealed class HttpDownloadManners : HttpSourceFixture
{
    private static byte[] Picture(int side) =>
        TestMedia.Png(side, side, (x, y) => ((byte)x, (byte)y, (byte)(x ^ y), 255));

    /// <summary>
    /// Adds the picture to the content but does not serve it. Call Publish afterwards, because the
    /// manifest is taken as it stands at that moment.
    /// </summary>
    private (string Key, string File) OnePicture(string name)
    {
        string key = TestContent.UniqueKey(name);
        string file = $"pics/{name}.png";
        _content.Add(key, file, "sprite", Picture(8));
        return (key, file);
    }

    /// <summary>
    /// Uses a new loader for each call and returns null when the load failed; the reason is then in
    /// the log.
    /// </summary>
    private T? Load<T>(HttpContentSource source, string key) where T : class
    {
        var handle = new RemoteAssetLoader(_engine, source).LoadAssetAsync<T>(key);
        Frames.RunUntil(_engine, () => handle.IsDone);
        return handle.Result;
    }

    // Regression: a failed load was never tried again, so one overflowed listen queue lost an icon for the session.
    [Theory]
    [InlineData(HttpFault.Unavailable)]
    [InlineData(HttpFault.ServerError)]
    [InlineData(HttpFault.TooManyRequests)]
    [InlineData(HttpFault.Reset)]
    [InlineData(HttpFault.Truncated)]
    public void A_failure_that_passes_is_tried_again_and_the_file_arrives(HttpFault fault)
    {
        var (key, file) = OnePicture("passing");
        Publish(file);
        // Two failures and a success make the 3 hits expected below; for the manifest, one failure
        // and a success make 2.
        _server.FailFirst(file, 2, fault);
        _server.FailFirst("manifest.json", 1, fault);
        using var source = NewSource();

        Assert.NotNull(Load<Sprite>(source, key));

        Assert.Equal(3, _server.Hits(file));
        Assert.Equal(2, _server.Hits("manifest.json"));
        // A failure that a retry made good leaves no log line with the key.
        Assert.Empty(LogCapture.Naming(key));
    }

    [Theory]
    [InlineData(HttpFault.NotFound, "HTTP 404")]
    [InlineData(HttpFault.WrongBytes, "SHA-256")]
    [InlineData(HttpFault.WrongLength, "the server offers")]
    public void A_failure_that_will_not_pass_is_never_tried_again(HttpFault fault, string reason)
    {
        var (key, file) = OnePicture("final");
        Publish();
        // Every request for the file gets this fault, so the single hit below comes from the
        // source giving up and not from a later success.
        _server.Serve(file, _content.FileBytes(file), fault);
        using var source = NewSource();

        Assert.Null(Load<Sprite>(source, key));

        Assert.Equal(1, _server.Hits(file));
        Assert.Contains(reason, Assert.Single(LogCapture.Naming(key)), StringComparison.Ordinal);
    }

    [Fact]
    public void Retries_are_bounded_and_the_line_says_how_often_it_tried()
    {
        var (key, file) = OnePicture("down");
        Publish();
        _server.Serve(file, _content.FileBytes(file), HttpFault.Unavailable);
        using var source = NewSource();

        Assert.Null(Load<Sprite>(source, key));

        // Read from the source, so the test follows a change of the limit; the same number must
        // appear in the log line.
        Assert.Equal(source.MaxAttempts, _server.Hits(file));
        Assert.Contains($"HTTP 503 Service Unavailable (tried {source.MaxAttempts} times)",
            Assert.Single(LogCapture.Naming(key)), StringComparison.Ordinal);
        Assert.Empty(_content.CacheFiles());
    }

    [Fact]
    public void Many_loads_at_once_keep_to_a_few_connections()
    {
        var pictures = Enumerable.Range(0, 24).Select(i => OnePicture("many" + i)).ToList();
        Publish([.. pictures.Select(p => p.File)]);
        // Keeps each request open for a while; with instant answers the loads might hardly overlap
        // and the limit would go untested.
        _server.Latency = TimeSpan.FromMilliseconds(40);
        using var source = NewSource();
        var loader = new RemoteAssetLoader(_engine, source);

        var handles = pictures.Select(p => loader.LoadAssetAsync<Sprite>(p.Key)).ToList();
        Frames.RunUntil(_engine, () => handles.All(h => h.IsDone));

        Assert.All(handles, h => Assert.NotNull(h.Result));
        // The lower bound makes sure that the server counted at all.
        Assert.InRange(_server.MostAtOnce, 1, HttpContentSource.MaxConnections);
    }

    [Fact]
    public void A_redirect_within_the_origin_is_followed()
    {
        var (key, file) = OnePicture("moved");
        Publish(file);
        // The manifest's redirect is an absolute address and the picture's is a path with a query,
        // so both forms are covered. No picture is served under old/, so the load also needs its
        // path resolved against the base address and not against the place the manifest moved to.
        _server.Serve("old/manifest.json", _content.ManifestBytes());
        _server.Redirect("manifest.json", _server.BaseAddress + "old/manifest.json", 301);
        _server.Redirect(file, "/content/" + file + "?v=2", 307);
        _server.Serve(file + "?v=2", _content.FileBytes(file));
        using var source = NewSource();

        Assert.NotNull(Load<Sprite>(source, key));
    }

    // Regression: a redirect to another origin was followed, and a file: one failed as "unexpected UriFormatException".
    [Theory]
    [InlineData("manifest.json", "http://127.0.0.2:{port}/content/manifest.json", "http://127.0.0.2:")]
    [InlineData("manifest.json", "https://127.0.0.1:{port}/content/manifest.json", "https://127.0.0.1:")]
    [InlineData("manifest.json", "file:///etc/passwd", "file://")]
    [InlineData("file", "http://127.0.0.1:{other}/content/x.png", "http://127.0.0.1:")]
    [InlineData("file", "file:///etc/passwd", "file://")]
    [InlineData("file", "ftp://127.0.0.1/x", "ftp://127.0.0.1")]
    public void A_redirect_to_another_origin_or_scheme_is_refused(string which, string location, string named)
    {
        var (key, file) = OnePicture("away");
        // Holds good copies of both files, so following a redirect to it could succeed and would
        // show in its request list.
        using var elsewhere = new TestHttpServer();
        elsewhere.Serve("manifest.json", _content.ManifestBytes());
        elsewhere.Serve("x.png", _content.FileBytes(file));
        Publish();
        // Ports are known only once the servers run, so the rows carry placeholders. {port} keeps
        // this server's port and changes the host or scheme; {other} changes the port alone. Rows
        // without either pass through unchanged.
        location = location.Replace("{port}", _server.BaseAddress.Port.ToString(), StringComparison.Ordinal)
            .Replace("{other}", elsewhere.BaseAddress.Port.ToString(), StringComparison.Ordinal);
        _server.Redirect(which == "file" ? file : "manifest.json", location);
        using var source = NewSource();

        Assert.Null(Load<Sprite>(source, key));

        string line = Assert.Single(LogCapture.Naming(key));
        Assert.Contains($"a redirect to another origin ({named}", line, StringComparison.Ordinal);
        // The refusal must be a deliberate one, not an exception reported as unexpected.
        Assert.DoesNotContain("unexpected", line, StringComparison.Ordinal);
        Assert.Empty(elsewhere.Requested);
    }

    // Regression: a download cut short by quitting left its temporary file in the cache for ever.
    [Fact]
    public void Unfinished_downloads_left_by_an_earlier_run_are_removed_at_start()
    {
        // The files have to be there before NewSource, because creating the source is what cleans
        // the folder; no frame is run here.
        Directory.CreateDirectory(_content.CacheFolder);
        // An unfinished download is named by 64 hash digits, a dot, 32 GUID digits and ".part"; a
        // finished file has the hash alone.
        string part = Path.Combine(_content.CacheFolder, new string('a', 64) + "." + Guid.NewGuid().ToString("N")
            + ".part");
        string cached = Path.Combine(_content.CacheFolder, new string('b', 64));
        File.WriteAllText(part, "half");
        File.WriteAllText(cached, "whole");

        using var source = NewSource();

        Assert.False(File.Exists(part));
        // Its text does not match the hash in its name, yet it stays: the cleaning goes by name
        // and does not check content.
        Assert.True(File.Exists(cached));
    }
}
