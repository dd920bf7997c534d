namespace Slime.Platform.Devices.Attribution;

/// <summary>The client for a key that was refused: it does nothing (the refusal was logged once).</summary>
internal sealed class RefusedAttributionClient : IAttributionClient
{
    public static readonly RefusedAttributionClient Instance = new();

    public void Connect() { }

    public void SendEvent(string name) { }
}
