using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// Reads the "attribution" section of the settings file: <c>{"attribution": {"endpoint": "https://…",
/// "apiKey": "…"}}</c>. The environment variable <see cref="ApiKeyVariable"/>, when set, wins over the file's key,
/// so a key need never be written into a file. Bad input is logged and left out; loading never throws.
/// </summary>
public static class AttributionSettingsLoader
{
    public const string ApiKeyVariable = "SLIME_ATTRIBUTION_API_KEY";

    private const string Where = "attribution settings";

    public static AttributionSettings FromFile(string path, string dataFolder) =>
        FromFile(path, dataFolder, Environment.GetEnvironmentVariable(ApiKeyVariable));

    public static AttributionSettings FromFile(string path, string dataFolder, string? environmentKey)
    {
        JsonNode? root = null;
        if (!File.Exists(path))
        {
            Log.Info(Where, $"no settings file at {path}; no collector configured");
        }
        else
        {
            try
            {
                root = JsonNode.Parse(File.ReadAllText(path));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // The exception's message names the line and position, never the file's content.
                Log.Error(Where, $"cannot read {path} ({e.GetType().Name}: {e.Message}); no collector configured");
            }
        }
        return FromJson(root, dataFolder, environmentKey);
    }

    public static AttributionSettings FromJson(JsonNode? root, string dataFolder) =>
        FromJson(root, dataFolder, Environment.GetEnvironmentVariable(ApiKeyVariable));

    public static AttributionSettings FromJson(JsonNode? root, string dataFolder, string? environmentKey)
    {
        Uri? endpoint = null;
        string? fileKey = null;
        JsonNode? section = root is JsonObject top ? top["attribution"] : null;
        if (root is not null and not JsonObject)
        {
            Log.Error(Where, "the settings document is not a JSON object; its attribution section is ignored");
        }
        else if (section is not null and not JsonObject)
        {
            Log.Error(Where, "\"attribution\" is not a JSON object; ignored");
        }
        else if (section is JsonObject attribution)
        {
            endpoint = ReadEndpoint(attribution["endpoint"]);
            fileKey = ReadKey(attribution["apiKey"]);
        }

        return new AttributionSettings
        {
            Endpoint = endpoint,
            ApiKey = string.IsNullOrEmpty(environmentKey) ? fileKey : environmentKey,
            DataFolder = dataFolder,
        };
    }

    private static Uri? ReadEndpoint(JsonNode? node)
    {
        if (node is null)
        {
            return null;
        }
        if (!IsString(node, out string text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            Log.Error(Where, "\"attribution.endpoint\" is not an absolute address; events go to the local log");
            return null;
        }
        if (!AttributionEndpoint.IsAllowed(uri))
        {
            Log.Error(Where, $"\"attribution.endpoint\" {AttributionEndpoint.Describe(uri)} is refused: the key "
                + "travels only over https (plain http only to this machine); events go to the local log");
            return null;
        }
        return uri;
    }

    private static string? ReadKey(JsonNode? node)
    {
        if (node is null)
        {
            return null;
        }
        if (!IsString(node, out string key))
        {
            Log.Error(Where, "\"attribution.apiKey\" is not a string; ignored");
            return null;
        }
        return key;
    }

    private static bool IsString(JsonNode node, out string text)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            text = value.GetValue<string>();
            return true;
        }
        text = "";
        return false;
    }
}
