using System.Text.Json;
using System.Text.Json.Nodes;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>
/// Build configuration from a settings file (settings.json beside the executable, or the file named by
/// SLIME_SETTINGS): the site of the privacy and terms pages, and the attribution section.
/// </summary>
public sealed class GameSettings
{
    public const string FileVariable = "SLIME_SETTINGS";

    public string Path { get; private init; } = "";
    public JsonObject? Root { get; private init; }
    public Uri? Site { get; private init; }

    public static GameSettings Load()
    {
        string path = Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } chosen
            ? chosen
            : System.IO.Path.Combine(AppContext.BaseDirectory, "settings.json");
        JsonObject? root = null;
        try
        {
            root = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("settings", $"cannot read {path} ({e.Message}); using no site and no collector");
        }
        Uri? site = null;
        if (root?["site"] is JsonValue v && v.TryGetValue(out string? text))
        {
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps)
            {
                site = uri;
            }
            else
            {
                Log.Error("settings", $"\"site\" in {path} is not an https address; the pages will not open");
            }
        }
        return new GameSettings { Path = path, Root = root, Site = site };
    }
}
