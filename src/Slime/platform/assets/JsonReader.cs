using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slime.Platform.Json;

namespace Slime.Platform.Assets;

/// <summary>
/// Reads required and optional members of a JSON object node, failing with a message that names the member and
/// what was wrong when a required one is absent or not convertible.
/// </summary>
public static class JsonReader
{
    /// <summary>Reads a whole document through <see cref="JsonInput"/>: any fault is a <see cref="FormatException"/>.
    /// </summary>
    public static JsonObject ParseObject(string text, string what) => JsonInput.ParseObject(text, what);

    public static bool Has(JsonObject obj, string key) => obj.ContainsKey(key);

    public static string GetString(JsonObject obj, string key) => Get<string>(obj, key, "text");

    public static float GetFloat(JsonObject obj, string key) =>
        float.Parse(NumberText(obj, key, "number"), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>A whole number in range; "1.5" or "1e40" is not an integer.</summary>
    public static int GetInt(JsonObject obj, string key) =>
        int.TryParse(NumberText(obj, key, "integer"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture,
            out int value)
            ? value
            : throw new FormatException($"\"{key}\" is not an integer: {obj[key]!.ToJsonString()}");

    public static bool GetBool(JsonObject obj, string key) => Get<bool>(obj, key, "boolean");

    public static JsonArray GetArray(JsonObject obj, string key) =>
        obj[key] as JsonArray ?? throw new FormatException(
            obj.ContainsKey(key) ? $"\"{key}\" is not an array" : $"\"{key}\" is missing");

    // Numbers are read from their JSON text, so a tree built in code reads the same as a parsed one.
    private static string NumberText(JsonObject obj, string key, string kind)
    {
        if (!obj.TryGetPropertyValue(key, out var node) || node == null)
        {
            throw new FormatException($"\"{key}\" is missing");
        }
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number)
        {
            return value.ToJsonString();
        }
        throw new FormatException($"\"{key}\" is not a {kind}: {node.ToJsonString()}");
    }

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
