using System.Text.Json.Nodes;
using Slime.Platform.Settings;

namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// The attribution SDK's settings from the settings file's "attribution" section (read by
/// <see cref="SettingsFile"/>). The environment variable <see cref="ApiKeyVariable"/>, when set, wins over the
/// file's key, so a key need never be written into a file. Loading never throws.
/// </summary>
public static class AttributionSettingsLoader
{
    public const string ApiKeyVariable = "SLIME_ATTRIBUTION_API_KEY";

    public static AttributionSettings FromFile(string path, string dataFolder, string? environmentKey) =>
        FromSettings(SettingsFile.Load(path), dataFolder, environmentKey);

    public static AttributionSettings FromJson(JsonNode? root, string dataFolder, string? environmentKey) =>
        FromSettings(SettingsFile.FromJson(root, "settings"), dataFolder, environmentKey);

    public static AttributionSettings FromSettings(SettingsFile settings, string dataFolder) =>
        FromSettings(settings, dataFolder, Environment.GetEnvironmentVariable(ApiKeyVariable));

    public static AttributionSettings FromSettings(SettingsFile settings, string dataFolder, string? environmentKey)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!string.IsNullOrEmpty(environmentKey))
        {
            Log.Redact(environmentKey);
        }
        return new AttributionSettings
        {
            Endpoint = settings.AttributionEndpoint,
            ApiKey = string.IsNullOrEmpty(environmentKey) ? settings.AttributionApiKey : environmentKey,
            DataFolder = dataFolder,
        };
    }
}
