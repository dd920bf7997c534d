using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Slime.TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 written on raw sockets, so that it can misbehave exactly: status errors,
/// connection resets, short or long bodies, stalls, latency and throttled bandwidth. One request per connection.
/// It listens on a port the system picks and reads back, so no other run can take it in between. Every method is
/// answered alike, and every request is kept for the test to look at.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private const string Prefix = "/content/";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, (byte[] Body, HttpFault Fault)> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentQueue<TestHttpRequest> _received = new();
    private readonly ConcurrentDictionary<string, (HttpFault Fault, int Times)> _firstFaults = new();
    private readonly ConcurrentDictionary<string, (int Status, string Location)> _redirects = new();
    private string? _folder;
    private volatile bool _down;
    private int _open;
    private int _mostOpen;

    public TestHttpServer()
    {
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{Prefix}");
        _ = Task.Run(AcceptLoop);
    }

    public Uri BaseAddress { get; }

    /// <summary>Wait before the response headers.</summary>
    public TimeSpan Latency { get; set; }

    /// <summary>Body bytes per write, and the pause after each: together, the bandwidth.</summary>
    public int ChunkBytes { get; set; } = 64 * 1024;

    public TimeSpan ChunkDelay { get; set; }

    /// <summary>
    /// While set, every request is refused with 503 and not kept, as by a server that is down; the port stays this
    /// server's, so it comes back up at the same address.
    /// </summary>
    public bool Down { get => _down; set => _down = value; }

    /// <summary>Every request answered, in the order they came.</summary>
    public IReadOnlyList<TestHttpRequest> Received => _received.ToArray();

    /// <summary>Which files (by their path under the base) the bandwidth applies to; the others go at once.</summary>
    public Func<string, bool> Throttled { get; set; } = _ => true;

    /// <summary>Serves <paramref name="body"/> at &lt;base&gt;/<paramref name="file"/>.</summary>
    public void Serve(string file, byte[] body, HttpFault fault = HttpFault.None) =>
        _routes[Prefix + file] = (body, fault);

    /// <summary>
    /// Also serves every file under <paramref name="folder"/> at its path under the base, as a static server does;
    /// paths that lead outside the folder are not found.
    /// </summary>
    public void ServeFolder(string folder) =>
        _folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;

    public int Hits(string file) => _hits.GetValueOrDefault(Prefix + file);

    /// <summary>The first <paramref name="times"/> requests of the file fail with <paramref name="fault"/>.</summary>
    public void FailFirst(string file, int times, HttpFault fault) => _firstFaults[Prefix + file] = (fault, times);

    /// <summary>Answers the file with a redirect to <paramref name="location"/>, as written.</summary>
    public void Redirect(string file, string location, int status = 302) =>
        _redirects[Prefix + file] = (status, location);

    /// <summary>Most requests that were being answered at once.</summary>
    public int MostAtOnce => Volatile.Read(ref _mostOpen);

    /// <summary>Every path asked for, however it was spelled.</summary>
    public IReadOnlyCollection<string> Requested => _hits.Keys.ToArray();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (_down)
                {
                    await Head(stream, "503 Service Unavailable", 0);
                    return;
                }
                string path = request.Path;
                _received.Enqueue(request);
                int hit = _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                int open = Interlocked.Increment(ref _open);
                try
                {
                    for (int most = Volatile.Read(ref _mostOpen); open > most; most = Volatile.Read(ref _mostOpen))
                    {
                        Interlocked.CompareExchange(ref _mostOpen, open, most);
                    }
                    if (Latency > TimeSpan.Zero)
                    {
                        await Task.Delay(Latency, _stop.Token);
                    }
                    if (_redirects.TryGetValue(path, out var redirect))
                    {
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {redirect.Status} Moved\r\n"
                            + $"Location: {redirect.Location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                        return;
                    }
                    if (!_routes.TryGetValue(path, out var route) && !FromFolder(path, out route))
                    {
                        await Head(stream, "404 Not Found", 0);
                        return;
                    }
                    var fault = _firstFaults.TryGetValue(path, out var first) && hit <= first.Times
                        ? first.Fault
                        : route.Fault;
                    await Respond(client, stream, route.Body, fault,
                        path.StartsWith(Prefix, StringComparison.Ordinal) && Throttled(path[Prefix.Length..]));
                }
                finally
                {
                    Interlocked.Decrement(ref _open);
                }
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
                // The client gave up (a timeout in the test); nothing to do.
            }
        }
    }

    private bool FromFolder(string path, out (byte[] Body, HttpFault Fault) route)
    {
        route = default;
        if (_folder == null || !path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }
        string file = Path.GetFullPath(Path.Combine(_folder, path[Prefix.Length..]));
        if (!file.StartsWith(_folder, StringComparison.Ordinal) || !File.Exists(file))
        {
            return false;
        }
        route = (File.ReadAllBytes(file), HttpFault.None);
        return true;
    }

    private async Task Respond(TcpClient client, NetworkStream stream, byte[] body, HttpFault fault, bool throttled)
    {
        int half = body.Length / 2;
        switch (fault)
        {
            case HttpFault.NotFound:
                await Head(stream, "404 Not Found", 0);
                return;
            case HttpFault.ServerError:
                await Head(stream, "500 Internal Server Error", 0);
                return;
            case HttpFault.TooManyRequests:
                await Head(stream, "429 Too Many Requests", 0);
                return;
            case HttpFault.Unavailable:
                await Head(stream, "503 Service Unavailable", 0);
                return;
            case HttpFault.Reset:
                await Head(stream, "200 OK", body.Length);
                await Body(stream, throttled, body.AsMemory(0, half));
                client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                return;
            case HttpFault.Truncated:
                await Head(stream, "200 OK", body.Length);
                await Body(stream, throttled, body.AsMemory(0, half));
                client.Client.Shutdown(SocketShutdown.Send);
                return;
            case HttpFault.Stall:
                await Head(stream, "200 OK", body.Length);
                await Body(stream, throttled, body.AsMemory(0, half));
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            case HttpFault.WrongBytes:
                var wrong = (byte[])body.Clone();
                wrong[^1] ^= 0xFF;
                await Head(stream, "200 OK", wrong.Length);
                await Body(stream, throttled, wrong);
                return;
            case HttpFault.LongerWithoutLength:
                await Head(stream, "200 OK", null);
                await Body(stream, throttled, body.Concat(new byte[100]).ToArray());
                return;
            case HttpFault.WrongLength:
                await Head(stream, "200 OK", body.Length + 1);
                await Body(stream, throttled, body.Concat(new byte[1]).ToArray());
                return;
            default:
                await Head(stream, "200 OK", body.Length);
                await Body(stream, throttled, body);
                return;
        }
    }

    private static async Task<TestHttpRequest> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16384)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
            {
                break;
            }
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out string? length) && int.TryParse(length, out int n) && n > 0)
        {
            body = new byte[Math.Min(n, 1 << 24)];
            await stream.ReadExactlyAsync(body);
        }
        string path = parts.Length >= 2 ? Uri.UnescapeDataString(parts[1]) : "";
        return new TestHttpRequest(parts[0], path, headers, body);
    }

    private static Task Head(NetworkStream stream, string status, long? length)
    {
        string text = $"HTTP/1.1 {status}\r\nConnection: close\r\n"
            + (length is long n ? $"Content-Length: {n}\r\n" : "") + "\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();
    }

    private async Task Body(NetworkStream stream, bool throttled, ReadOnlyMemory<byte> body)
    {
        int chunk = throttled ? ChunkBytes : Math.Max(1, body.Length);
        for (int at = 0; at < body.Length; at += chunk)
        {
            await stream.WriteAsync(body.Slice(at, Math.Min(chunk, body.Length - at)), _stop.Token);
            if (throttled && ChunkDelay > TimeSpan.Zero)
            {
                await Task.Delay(ChunkDelay, _stop.Token);
            }
        }
    }
}
