namespace Slime.Platform.Devices.Attribution;

/// <summary>An SDK's client for one valid key; it only hands calls on.</summary>
internal sealed class AttributionClient(AttributionSdkBase sdk, string apiKey) : IAttributionClient
{
    public void Connect() => sdk.OnConnect(apiKey);

    public void SendEvent(string name) => sdk.Report(apiKey, name);
}
