/*
 * Runs a local HTTP server for the attribution tests: the constructor registers the events path
 * while the server is down, Start brings it up, and Requests reads back the POSTs it has kept.
 */
using System.Text.Json.Nodes;
using Slime.TestSupport;

namespace Slime.Tests.Platform.Devices.Attribution;

/// <summary>A collector on 127.0.0.1 that takes every POST with 200 and keeps what came; it starts down.</summary>
public sealed class TestCollector : IDisposable
{
    private readonly TestHttpServer _server = new() { Down = true };

    public TestCollector()
    {
        _server.Serve("events/", []);
        Endpoint = new Uri(_server.BaseAddress, "events/");
    }

    public Uri Endpoint { get; }

    /// <summary>
    /// Filtered and parsed anew on each read; a body that is not a JSON object throws here.
    /// </summary>
    public IReadOnlyList<Received> Requests => _server.Received
        .Where(r => r.Method == "POST")
        .Select(r => new Received(r.Headers.GetValueOrDefault("Authorization"),
            JsonNode.Parse(r.Body)!.AsObject()))
        .ToArray();

    public void Start() => _server.Down = false;

    public void Dispose() => _server.Dispose();

    public sealed record Received(string? Authorization, JsonObject Body);
}
