using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slime.Platform.Json;

namespace Slime.Platform.Assets;

/// <summary>
/// The content source's table of assets. The manifest is outside input: an entry whose path could leave the source,
/// or whose kind, size or hash is unusable, is kept only as the reason it was refused.
/// </summary>
public sealed class AssetManifest
{
    /// <summary>No single asset may be larger than this, whatever the manifest claims.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, ManifestEntry> _entries;
    private readonly Dictionary<string, string> _refused;

    private AssetManifest(Dictionary<string, ManifestEntry> entries, Dictionary<string, string> refused)
    {
        _entries = entries;
        _refused = refused;
    }

    public int Count => _entries.Count;

    /// <summary>The entry of <paramref name="key"/>, or an exception saying why there is none.</summary>
    public ManifestEntry Find(string key)
    {
        if (_entries.TryGetValue(key, out var entry))
        {
            return entry;
        }
        if (_refused.TryGetValue(key, out var why))
        {
            throw new AssetLoadException($"its manifest entry was refused: {why}");
        }
        throw new AssetLoadException("no such key in the manifest");
    }

    /// <summary>Reads manifest.json; throws <see cref="AssetLoadException"/> when the whole document is bad (a key
    /// twice in one object included: a manifest that says two things is not trusted at all).</summary>
    public static AssetManifest Parse(ReadOnlySpan<byte> utf8)
    {
        JsonObject root;
        try
        {
            root = JsonInput.ParseObject(utf8, "manifest.json",
                new JsonInputOptions { MaxDepth = 16, MaxBytes = int.MaxValue });
        }
        catch (JsonInputException e)
        {
            throw new AssetLoadException($"bad manifest: {e.Message}");
        }
        if (root["version"] is not JsonValue version || version.GetValueKind() != JsonValueKind.Number
            || !int.TryParse(version.ToJsonString(), NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            || v != 1)
        {
            throw new AssetLoadException("bad manifest: \"version\" is not 1");
        }
        if (root["assets"] is not JsonObject assets)
        {
            throw new AssetLoadException("bad manifest: \"assets\" is not an object");
        }
        var entries = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);
        var refused = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in assets)
        {
            string? why = TryRead(name, value, out var entry);
            if (why != null)
            {
                refused[name] = why;
            }
            else
            {
                entries.Add(name, entry!);
            }
        }
        return new AssetManifest(entries, refused);
    }

    private static string? TryRead(string key, JsonNode? e, out ManifestEntry? entry)
    {
        entry = null;
        if (e is not JsonObject obj)
        {
            return "the entry is not an object";
        }
        if (!IsText(obj["file"], out string file))
        {
            return "\"file\" is missing or not text";
        }
        string? pathProblem = CheckRelativePath(file);
        if (pathProblem != null)
        {
            return $"path '{file}' {pathProblem}";
        }
        if (!IsText(obj["kind"], out string kindText))
        {
            return "\"kind\" is missing or not text";
        }
        AssetKind kind;
        switch (kindText)
        {
            case "text": kind = AssetKind.Text; break;
            case "sprite": kind = AssetKind.Sprite; break;
            case "texture": kind = AssetKind.Texture; break;
            case "audio": kind = AssetKind.Audio; break;
            default: return $"unknown kind '{kindText}'";
        }
        if (obj["size"] is not JsonValue sizeEl || sizeEl.GetValueKind() != JsonValueKind.Number
            || !long.TryParse(sizeEl.ToJsonString(), NumberStyles.None, CultureInfo.InvariantCulture, out long size))
        {
            return "\"size\" is missing or not a byte count";
        }
        if (size > MaxFileBytes)
        {
            return $"size {size} is over the limit of {MaxFileBytes} bytes";
        }
        if (!IsText(obj["sha256"], out string sha) || !IsLowerHex64(sha))
        {
            return "\"sha256\" is not 64 lower-case hex digits";
        }
        entry = new ManifestEntry(key, file, kind, size, sha);
        return null;
    }

    private static bool IsText(JsonNode? node, out string text)
    {
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
        {
            text = value.GetValue<string>();
            return true;
        }
        text = "";
        return false;
    }

    /// <summary>
    /// Null when <paramref name="path"/> is a plain relative path that stays inside its source, else why not.
    /// Absolute paths, drive letters, URLs, backslashes and dot segments are all refused outright.
    /// </summary>
    public static string? CheckRelativePath(string path)
    {
        if (path.Length == 0)
        {
            return "is empty";
        }
        if (path.Length > 1024)
        {
            return "is too long";
        }
        foreach (char c in path)
        {
            if (c < ' ' || c == 0x7f)
            {
                return "contains a control character";
            }
            if (c == '\\')
            {
                return "contains a backslash";
            }
            if (c == ':')
            {
                return "contains ':' (a drive letter or URL)";
            }
        }
        if (path[0] == '/')
        {
            return "is absolute";
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return "has an empty, '.' or '..' segment";
            }
        }
        return null;
    }

    private static bool IsLowerHex64(string s)
    {
        if (s.Length != 64)
        {
            return false;
        }
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }
        return true;
    }
}
