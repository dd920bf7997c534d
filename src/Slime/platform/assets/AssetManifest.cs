using System.Text.Json;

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

    /// <summary>Reads manifest.json; throws <see cref="AssetLoadException"/> when the whole document is bad.</summary>
    public static AssetManifest Parse(ReadOnlySpan<byte> utf8)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new AssetLoadException($"bad manifest: not JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new AssetLoadException("bad manifest: the top level is not an object");
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != 1)
            {
                throw new AssetLoadException("bad manifest: \"version\" is not 1");
            }
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Object)
            {
                throw new AssetLoadException("bad manifest: \"assets\" is not an object");
            }
            var entries = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);
            var refused = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var item in assets.EnumerateObject())
            {
                string? why = TryRead(item.Name, item.Value, out var entry);
                if (why != null || entries.ContainsKey(item.Name) || refused.ContainsKey(item.Name))
                {
                    // A key listed twice is ambiguous: neither copy is trusted.
                    entries.Remove(item.Name);
                    refused[item.Name] = why ?? "the key is listed more than once";
                }
                else
                {
                    entries.Add(item.Name, entry!);
                }
            }
            return new AssetManifest(entries, refused);
        }
    }

    private static string? TryRead(string key, JsonElement e, out ManifestEntry? entry)
    {
        entry = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            return "the entry is not an object";
        }
        if (!e.TryGetProperty("file", out var fileEl) || fileEl.ValueKind != JsonValueKind.String)
        {
            return "\"file\" is missing or not text";
        }
        string file = fileEl.GetString()!;
        string? pathProblem = CheckRelativePath(file);
        if (pathProblem != null)
        {
            return $"path '{file}' {pathProblem}";
        }
        if (!e.TryGetProperty("kind", out var kindEl) || kindEl.ValueKind != JsonValueKind.String)
        {
            return "\"kind\" is missing or not text";
        }
        AssetKind kind;
        switch (kindEl.GetString())
        {
            case "text": kind = AssetKind.Text; break;
            case "sprite": kind = AssetKind.Sprite; break;
            case "texture": kind = AssetKind.Texture; break;
            case "audio": kind = AssetKind.Audio; break;
            default: return $"unknown kind '{kindEl.GetString()}'";
        }
        if (!e.TryGetProperty("size", out var sizeEl) || sizeEl.ValueKind != JsonValueKind.Number
            || !sizeEl.TryGetInt64(out long size) || size < 0)
        {
            return "\"size\" is missing or not a byte count";
        }
        if (size > MaxFileBytes)
        {
            return $"size {size} is over the limit of {MaxFileBytes} bytes";
        }
        if (!e.TryGetProperty("sha256", out var shaEl) || shaEl.ValueKind != JsonValueKind.String
            || !IsLowerHex64(shaEl.GetString()!))
        {
            return "\"sha256\" is not 64 lower-case hex digits";
        }
        entry = new ManifestEntry(key, file, kind, size, shaEl.GetString()!);
        return null;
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
