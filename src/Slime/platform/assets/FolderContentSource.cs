using System.Security.Cryptography;
using Slime.Platform.Graphics;

namespace Slime.Platform.Assets;

/// <summary>
/// Content shipped beside the game: a folder holding manifest.json. Nothing is downloaded; each file is read in
/// place and checked against the manifest's size and SHA-256 (hashing a few small files costs little, and it
/// turns a damaged install into a clear error instead of a wrong picture).
/// </summary>
public sealed class FolderContentSource : ContentSource
{
    public const long MaxManifestBytes = 4L * 1024 * 1024;

    private readonly Lazy<AssetManifest> _manifest;

    public FolderContentSource(string folder)
    {
        Root = Path.GetFullPath(folder);
        _manifest = new Lazy<AssetManifest>(ReadManifest, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Root { get; }

    public override bool IsRemote => false;

    internal override Task<AssetManifest> GetManifestAsync() =>
        _manifest.IsValueCreated ? Task.FromResult(_manifest.Value) : Task.Run(() => _manifest.Value);

    internal override Task<long> GetDownloadSizeAsync(ManifestEntry entry) => Task.FromResult(0L);

    internal override Task<byte[]> ReadAsync(ManifestEntry entry, Action<AssetOperation> waitsOn) =>
        Task.Run(() => ReadNow(entry));

    /// <summary>
    /// Loads a picture at once, on the calling thread: for start-up UI that must exist before the first frame.
    /// Logs and gives null on failure.
    /// </summary>
    public Sprite? LoadSpriteNow(string key)
    {
        try
        {
            var entry = _manifest.Value.Find(key);
            return (Sprite)AssetDecoder.Decode(entry, typeof(Sprite), ReadNow(entry));
        }
        catch (Exception e)
        {
            Log.Error("assets", $"{LogText.Quote(key)} failed to load: {RemoteAssetLoader.Reason(e)}");
            return null;
        }
    }

    /// <summary>The full path of a checked manifest path, refusing any that would resolve outside the folder.</summary>
    internal string Resolve(string relative)
    {
        string? problem = AssetManifest.CheckRelativePath(relative);
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        string prefix = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        if (problem != null || !full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new AssetLoadException($"path {LogText.Quote(relative)} leaves the content folder");
        }
        return full;
    }

    private AssetManifest ReadManifest()
    {
        string path = Path.Combine(Root, "manifest.json");
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new AssetLoadException($"bad manifest: {path} does not exist");
            }
            if (info.Length > MaxManifestBytes)
            {
                throw new AssetLoadException($"bad manifest: {path} is over {MaxManifestBytes} bytes");
            }
            return AssetManifest.Parse(File.ReadAllBytes(path));
        }
        catch (IOException e)
        {
            throw new AssetLoadException($"bad manifest: {path} could not be read ({e.Message})");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new AssetLoadException($"bad manifest: {path} could not be read ({e.Message})");
        }
    }

    private byte[] ReadNow(ManifestEntry entry)
    {
        string path = Resolve(entry.File);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new AssetLoadException($"file {LogText.Quote(entry.File)} is missing from the content folder");
            }
            if (info.Length != entry.Size)
            {
                throw new AssetLoadException(
                    $"file {LogText.Quote(entry.File)} is {info.Length} bytes, the manifest says {entry.Size}");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            throw new AssetLoadException($"file {LogText.Quote(entry.File)} could not be read ({e.Message})");
        }
        catch (UnauthorizedAccessException e)
        {
            throw new AssetLoadException($"file {LogText.Quote(entry.File)} could not be read ({e.Message})");
        }
        if (bytes.Length != entry.Size)
        {
            throw new AssetLoadException($"file {LogText.Quote(entry.File)} changed size while it was read");
        }
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), entry.Sha256, StringComparison.Ordinal))
        {
            throw new AssetLoadException($"file {LogText.Quote(entry.File)} does not match the manifest's SHA-256");
        }
        return bytes;
    }
}
