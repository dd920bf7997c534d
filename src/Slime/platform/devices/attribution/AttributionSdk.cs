/*
 * Chooses the SDK from the endpoint alone: an allowed address gives the HTTP one, while a missing
 * or refused address falls through to the local log. The API key is not looked at here.
 */
namespace Slime.Platform.Devices.Attribution;

/// <summary>Builds the SDK the settings ask for: HTTP to a collector, or a log file when there is none.</summary>
public static class AttributionSdk
{
    public static IAttributionSdk Create(AttributionSettings settings, string applicationVersion)
    {
        if (settings.Endpoint is { } endpoint)
        {
            if (AttributionEndpoint.IsAllowed(endpoint))
            {
                Log.Info("attribution", $"reporting to {AttributionEndpoint.Describe(endpoint)}");
                return new HttpAttributionSdk(settings, applicationVersion);
            }
            Log.Error("attribution", $"collector {AttributionEndpoint.Describe(endpoint)} is refused: the key travels "
                + "only over https (plain http only to this machine); writing events to the local log instead");
        }
        // Reached without an endpoint and also after a refusal, so the caller gets a working SDK
        // either way.
        var sdk = new LocalLogAttributionSdk(settings, applicationVersion);
        Log.Info("attribution", $"no collector configured; events are written to {sdk.LogPath}");
        return sdk;
    }
}
