using Slime.Platform.Assets;
using Slime.Platform.Scene;
using Slime.TestSupport;

namespace Slime.Tests.Platform.Assets;

/// <summary>Content served over real HTTP on 127.0.0.1 to an HTTP source with a cache folder of its own.</summary>
public abstract class HttpSourceFixture : IDisposable
{
    protected readonly TestContent _content = new();
    protected readonly TestHttpServer _server = new();
    protected readonly Engine _engine = Frames.NewEngine();

    protected HttpSourceFixture() => LogCapture.Install();

    public void Dispose()
    {
        _engine.Dispose();
        _server.Dispose();
        _content.Dispose();
        GC.SuppressFinalize(this);
    }

    protected HttpContentSource NewSource() =>
        new(_server.BaseAddress, _content.CacheFolder, new SocketsHttpHandler { UseProxy = false })
        {
            // Generous: a busy CI machine can be slow to answer. The stall case sets its own short limit.
            ReadTimeout = TimeSpan.FromSeconds(5),
            OverallTimeout = TimeSpan.FromSeconds(20),
            RetryDelay = TimeSpan.FromMilliseconds(20),
        };

    /// <summary>Serves the manifest and the named files as they are now.</summary>
    protected void Publish(params string[] files)
    {
        _server.Serve("manifest.json", _content.ManifestBytes());
        foreach (string f in files)
        {
            _server.Serve(f, _content.FileBytes(f));
        }
    }
}
