namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// The install-attribution service as the application sees it. Every call returns at once; network and disk work
/// happen in the background, and nothing reports back.
/// </summary>
public interface IAttributionSdk : IDisposable
{
    /// <summary>The client bound to <paramref name="apiKey"/>; an invalid key gets one that does nothing.</summary>
    IAttributionClient GetInstance(string apiKey);
}
