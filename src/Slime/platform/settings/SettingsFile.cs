using System.Text.Json;
using System.Text.Json.Nodes;
using Slime.Platform.Devices.Attribution;
using Slime.Platform.Json;

namespace Slime.Platform.Settings;

/// <summary>
/// The build configuration, read once from the settings file into typed values:
/// <c>{"site": "https://…", "attribution": {"endpoint": "https://…", "apiKey": "…"}}</c>.
/// Reading never throws: a file that cannot be read gives the defaults (no site, no collector) with one warning,
/// a bad field is logged by name and left out. The file may hold a secret, so no line ever quotes its text:
/// faults are told by field name and position only.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>Where attribution fields are complained about; the SDK's own lines use the same name.</summary>
    public const string AttributionWhere = "attribution settings";

    private const string Where = "settings";

    /// <summary>The file it came from, or a name for settings given in code.</summary>
    public string Source { get; private init; } = "";

    /// <summary>The https site of the privacy and terms pages.</summary>
    public Uri? Site { get; private init; }

    /// <summary>The collector's address, checked to be one that may carry the key.</summary>
    public Uri? AttributionEndpoint { get; private init; }

    /// <summary>The key the file gives; the environment's key, when set, wins over it.</summary>
    public string? AttributionApiKey { get; private init; }

    public static SettingsFile Empty(string source) => new() { Source = source };

    public static SettingsFile Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Info(AttributionWhere, $"no settings file at {path}; no collector configured");
            return Empty(path);
        }
        JsonNode? root;
        try
        {
            root = JsonInput.ReadFile(path, JsonInputOptions.Secret);
        }
        catch (JsonInputException e)
        {
            Log.Warning(Where, $"cannot read {e.Message}; using the defaults: no site, no collector configured");
            return Empty(path);
        }
        return FromJson(root, path);
    }

    /// <summary>Settings from a tree already read (tests, and callers that build one in code).</summary>
    public static SettingsFile FromJson(JsonNode? root, string source)
    {
        if (root is not JsonObject top)
        {
            Log.Error(AttributionWhere, "the settings document is not a JSON object; its attribution section is "
                + "ignored");
            return Empty(source);
        }
        Uri? site = ReadSite(top["site"]);
        Uri? endpoint = null;
        string? key = null;
        JsonNode? section = top["attribution"];
        if (section is JsonObject attribution)
        {
            endpoint = ReadEndpoint(attribution["endpoint"]);
            key = ReadKey(attribution["apiKey"]);
        }
        else if (section is not null)
        {
            Log.Error(AttributionWhere, "\"attribution\" is not a JSON object; ignored");
        }
        if (!string.IsNullOrEmpty(key))
        {
            Log.Redact(key);
        }
        return new SettingsFile { Source = source, Site = site, AttributionEndpoint = endpoint, AttributionApiKey = key };
    }

    private static Uri? ReadSite(JsonNode? node)
    {
        if (node is null)
        {
            return null;
        }
        if (IsString(node, out string text) && Uri.TryCreate(text, UriKind.Absolute, out var uri)
            && uri.Scheme == Uri.UriSchemeHttps)
        {
            return uri;
        }
        Log.Error(Where, "\"site\" is not an https address; the privacy and terms pages will not open");
        return null;
    }

    private static Uri? ReadEndpoint(JsonNode? node)
    {
        if (node is null)
        {
            return null;
        }
        if (!IsString(node, out string text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            Log.Error(AttributionWhere, "\"attribution.endpoint\" is not an absolute address; events go to the "
                + "local log");
            return null;
        }
        if (!Devices.Attribution.AttributionEndpoint.IsAllowed(uri))
        {
            Log.Error(AttributionWhere, $"\"attribution.endpoint\" ({uri.Scheme}) is refused: the key travels only "
                + "over https (plain http only to this machine); events go to the local log");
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
            Log.Error(AttributionWhere, "\"attribution.apiKey\" is not a string; ignored");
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
