using System.Net.Sockets;
using System.Net;
using System.Text.Json.Nodes;
using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

/// <summary>A collector on 127.0.0.1 that takes every POST with 200 and keeps what came; it starts down.</summary>
public sealed class TestCollector : IDisposable
{
    private readonly List<Received> _received = new();
    private readonly HttpListener _listener = new();
    private readonly string _prefix;

    public TestCollector()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _prefix = $"http://127.0.0.1:{port}/events/";
        Endpoint = new Uri(_prefix);
    }

    public Uri Endpoint { get; }

    public IReadOnlyList<Received> Requests
    {
        get
        {
            lock (_received)
            {
                return _received.ToArray();
            }
        }
    }

    public void Start()
    {
        _listener.Prefixes.Add(_prefix);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public void Dispose() => _listener.Close();

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            using (var reader = new StreamReader(context.Request.InputStream))
            {
                var body = JsonNode.Parse(await reader.ReadToEndAsync())!.AsObject();
                lock (_received)
                {
                    _received.Add(new Received(context.Request.Headers["Authorization"], body));
                }
            }
            context.Response.StatusCode = 200;
            context.Response.Close();
        }
    }

    public sealed record Received(string? Authorization, JsonObject Body);
}
