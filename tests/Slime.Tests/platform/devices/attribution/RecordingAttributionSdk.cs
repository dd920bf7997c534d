/*
 * Records the attribution SDK calls a test provokes: the SDK object and the clients it hands out
 * append to one shared list, so the order of calls can be checked across several API keys.
 */
using Slime.Platform.Devices.Attribution;
using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

/// <summary>Writes down every call in order: "instance KEY", "connect KEY", "send KEY NAME".</summary>
public sealed class RecordingAttributionSdk : IAttributionSdk
{
    public List<string> Calls { get; } = new();

    public IAttributionClient GetInstance(string apiKey)
    {
        Calls.Add($"instance {apiKey}");
        // A repeated key gets a new client too.
        return new Client(this, apiKey);
    }

    public void Dispose() { }

    private sealed class Client(RecordingAttributionSdk sdk, string apiKey) : IAttributionClient
    {
        public void Connect() => sdk.Calls.Add($"connect {apiKey}");

        public void SendEvent(string name) => sdk.Calls.Add($"send {apiKey} {name}");
    }
}
