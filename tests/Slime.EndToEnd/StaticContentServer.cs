using System.Net;
using System.Net.Sockets;

namespace Slime.EndToEnd;

/// <summary>
/// Serves the repository's <c>content/</c> folder over HTTP on 127.0.0.1, as any static server would. A slow one
/// sends the files it is told to at a trickle, so their download stays in progress for a while.
/// </summary>
public sealed class StaticContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _root;
    private readonly int _bytesPerSecond;
    private readonly Func<string, bool> _slow;

    public StaticContentServer(int bytesPerSecond = 0, Func<string, bool>? slow = null)
    {
        _slow = slow ?? (_ => true);
        _root = FindContent();
        _bytesPerSecond = bytesPerSecond;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Address);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Address { get; }

    public void Dispose() => _listener.Close();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            string relative = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath.TrimStart('/'));
            string path = Path.GetFullPath(Path.Combine(_root, relative));
            if (!path.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(path))
            {
                response.StatusCode = 404;
                return;
            }
            byte[] body = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            response.ContentLength64 = body.Length;
            if (context.Request.HttpMethod == "HEAD")
            {
                return;
            }
            bool trickle = _bytesPerSecond > 0 && _slow(relative);
            int chunk = trickle ? Math.Max(1, _bytesPerSecond / 10) : body.Length;
            for (int at = 0; at < body.Length; at += chunk)
            {
                await response.OutputStream.WriteAsync(body.AsMemory(at, Math.Min(chunk, body.Length - at)))
                    .ConfigureAwait(false);
                if (trickle)
                {
                    await Task.Delay(100).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The game went away mid-download.
        }
        finally
        {
            try
            {
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                // Already gone.
            }
        }
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Slime.slnx")) && File.Exists(Path.Combine(content, "manifest.json")))
            {
                return content + Path.DirectorySeparatorChar;
            }
        }
        throw new DirectoryNotFoundException($"no repository content/ above {AppContext.BaseDirectory}");
    }
}
