/*
 * Starts Python's static file server on the shipped content folder and loads every asset in its
 * manifest at once, in three rounds. The constructor picks a port and starts the process; the test
 * skips if that was impossible, waits until the port accepts connections, then starts all loads
 * before running any frame. Dispose stops the process and deletes the cache folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Slime.Platform.Assets;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Xunit;

namespace Slime.Tests.Platform.Assets;

/// <summary>
/// The shipped content from README's own server recipe, <c>python3 -m http.server</c>: a single small listen queue
/// that drops connections when many arrive at once.
/// </summary>
public sealed class StaticServerTests : IDisposable
{
    private readonly Engine _engine = Frames.NewEngine();
    /// <summary>
    /// Unique to each instance, so no earlier run's cache can stand in for a download.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "slime-pyserver-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null when python3 could not be started.
    /// </summary>
    private readonly Process? _server;
    private readonly int _port;

    public StaticServerTests()
    {
        LogCapture.Install();
        // Port 0 lets the system choose a free port. The probe is closed at the end of this block
        // so that the server can bind the same number.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        try
        {
            var psi = new ProcessStartInfo("python3")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            };
            foreach (string a in new[] { "-m", "http.server", _port.ToString(), "--bind", "127.0.0.1", "--directory",
                Slime.Tests.Content.ShippedContentTests.Folder })
            {
                psi.ArgumentList.Add(a);
            }
            _server = Process.Start(psi);
            // Both redirected streams must be drained: the server logs each request, and a full
            // pipe would block it in the middle of a round.
            _server?.BeginErrorReadLine();
            _server?.BeginOutputReadLine();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _server = null;
        }
    }

    public void Dispose()
    {
        // Also covers a server that never started or has already ended; Kill would be wrong for
        // either.
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit();
        }
        _server?.Dispose();
        _engine.Dispose();
        // A skipped test creates no cache, so the folder may be missing.
        if (Directory.Exists(_cache))
        {
            Directory.Delete(_cache, recursive: true);
        }
    }

    /// <summary>
    /// Tries to connect up to 100 times with 50 ms between tries, so the sleeps alone allow 5
    /// seconds for Python to start listening.
    /// </summary>
    private bool WaitForServer()
    {
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, _port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }

    // Regression: 40 loads at once overflowed its queue, and each lost request lost its file for the session.
    [Fact]
    public void Every_shipped_file_loads_at_once_from_the_python_server_three_times_over()
    {
        if (_server == null)
        {
            Assert.Skip("python3 is not installed");
        }
        Assert.True(WaitForServer(), "the python server did not start");
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(
            Path.Combine(Slime.Tests.Content.ShippedContentTests.Folder, "manifest.json")))!["assets"]!.AsObject();

        for (int round = 0; round < 3; round++)
        {
            // Each round has its own cache folder; with a shared one, later rounds would read
            // files from disk and put no load on the server.
            using var source = new HttpContentSource(new Uri($"http://127.0.0.1:{_port}/"),
                Path.Combine(_cache, round.ToString()));
            var loader = new RemoteAssetLoader(_engine, source);
            // The cast gives handles of different result types one list type. A kind other than
            // text, audio or texture is loaded as a sprite. ToList starts every load here, before
            // the first frame.
            var handles = manifest.Select(a => (AssetHandle)((string)a.Value!["kind"]! switch
            {
                "text" => loader.LoadAssetAsync<TextAsset>(a.Key),
                "audio" => loader.LoadAssetAsync<AudioClip>(a.Key),
                "texture" => loader.LoadAssetAsync<Texture2D>(a.Key),
                _ => loader.LoadAssetAsync<Sprite>(a.Key),
            })).ToList();
            // The frame limit is raised for the many files, but the 20 second limit inside
            // RunUntil still applies to each round.
            Frames.RunUntil(_engine, () => handles.All(h => h.IsDone), maxFrames: 200_000);

            var failed = handles.Where(h => !h.Succeeded).Select(h => h.Key).ToList();
            Assert.True(failed.Count == 0, $"round {round}: {failed.Count} of {handles.Count} failed: "
                + string.Join(", ", failed.Take(5)));
        }
    }
}
