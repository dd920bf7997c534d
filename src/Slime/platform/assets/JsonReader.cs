using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slime.Platform.Assets;

/// <summary>
/// Reads required and optional members of a JSON object node, failing with a message that names the member and
/// what was wrong when a required one is absent or not convertible.
/// </summary>
public static class JsonReader
{
    public static JsonObject ParseObject(string text, string what)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what} is not JSON: {e.Message}", e);
        }
        return node as JsonObject ?? throw new FormatException($"{what} is not a JSON object");
    }

    public static bool Has(JsonObject obj, string key) => obj.ContainsKey(key);

    public static string GetString(JsonObject obj, string key) => Get<string>(obj, key, "text");

    public static float GetFloat(JsonObject obj, string key) => Get<float>(obj, key, "number");

    public static int GetInt(JsonObject obj, string key) => Get<int>(obj, key, "integer");

    public static bool GetBool(JsonObject obj, string key) => Get<bool>(obj, key, "boolean");

    public static JsonArray GetArray(JsonObject obj, string key) =>
        obj[key] as JsonArray ?? throw new FormatException(
            obj.ContainsKey(key) ? $"\"{key}\" is not an array" : $"\"{key}\" is missing");

    private static T Get<T>(JsonObject obj, string key, string kind)
    {
        if (!obj.TryGetPropertyValue(key, out var node) || node == null)
        {
            throw new FormatException($"\"{key}\" is missing");
        }
        if (node is JsonValue value && value.TryGetValue(out T? result) && result != null)
        {
            return result;
        }
        throw new FormatException($"\"{key}\" is not a {kind}: {node.ToJsonString()}");
    }
}
