using System.Security.Cryptography;
using System.Text.Json;

namespace Slime.Tests.Platform.Assets;

/// <summary>A content folder with its manifest, plus an empty cache folder, in a temporary place.</summary>
public sealed class TestContent : IDisposable
{
    private readonly Dictionary<string, object> _assets = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slime-assets-" + Guid.NewGuid().ToString("N"));

    public TestContent()
    {
        Directory.CreateDirectory(Folder);
    }

    public string Folder => Path.Combine(_root, "content");

    public string CacheFolder => Path.Combine(_root, "cache");

    /// <summary>A key no other test uses, so that log lines can be told apart when tests run side by side.</summary>
    public static string UniqueKey(string name) => $"Assets/{Guid.NewGuid():N}/{name}";

    /// <summary>Writes the file and lists it with its true size and hash, unless told otherwise.</summary>
    public TestContent Add(string key, string file, string kind, byte[] bytes, long? size = null, string? sha = null)
    {
        string path = Path.Combine(Folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return List(key, file, kind, size ?? bytes.Length, sha ?? Sha(bytes));
    }

    /// <summary>Lists an entry without writing any file (hostile paths).</summary>
    public TestContent List(string key, string file, string kind, long size, string sha)
    {
        _assets[key] = new Dictionary<string, object>
        {
            ["file"] = file, ["kind"] = kind, ["size"] = size, ["sha256"] = sha,
        };
        return this;
    }

    public byte[] ManifestBytes() =>
        JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["version"] = 1, ["assets"] = _assets });

    public TestContent WriteManifest()
    {
        File.WriteAllBytes(Path.Combine(Folder, "manifest.json"), ManifestBytes());
        return this;
    }

    public byte[] FileBytes(string file) => File.ReadAllBytes(Path.Combine(Folder, file));

    /// <summary>Everything in the cache folder, temporary files included.</summary>
    public string[] CacheFiles() =>
        Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder, "*", SearchOption.AllDirectories) : [];

    public static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
