/*
 * Fills the engine with the services a game run needs and owns the ones that must be closed. The
 * constructor settles the folders first, because the preference store, the download cache and the
 * attribution settings are all given paths from them. DesktopHost creates it before the scene is
 * built, skips it for demos, and disposes it after the engine.
 */
using Slime.Platform;
using Slime.Platform.Assets;
using Slime.Platform.Devices.Attribution;
using Slime.Platform.Prefs;
using Slime.Platform.Scene;
using Slime.Platform.Settings;

namespace Slime.Desktop;

/// <summary>
/// The platform services of a desktop run: preferences and download cache in the data folder, content from the
/// shipped folder or an HTTP(S) server, the attribution SDK and the system browser. Disposing flushes them.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    /// <summary>
    /// Kept in order of creation, which Dispose reverses.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public DesktopServices(Engine engine, DesktopOptions options, SettingsFile settings)
    {
        DataFolder = options.DataDir ?? UserFolders.Config;
        Directory.CreateDirectory(DataFolder);
        // A chosen data folder holds its own cache: DataDir "/tmp/a" gives "/tmp/a/cache", leaving
        // the user's usual cache folder alone.
        CacheFolder = options.DataDir != null ? Path.Combine(options.DataDir, "cache") : UserFolders.Cache;

        var prefs = new FilePreferenceStore(DataFolder);
        _owned.Add(prefs);
        engine.AddService<IPreferenceStore>(prefs);

        Content = OpenContent(options.Content, CacheFolder);
        _owned.Add(Content);
        var assets = new RemoteAssetLoader(engine, Content);
        engine.AddService<IAssetLoader>(assets);

        var attribution = AttributionSettingsLoader.FromSettings(settings, DataFolder);
        var sdk = AttributionSdk.Create(attribution, engine.ApplicationVersion);
        _owned.Add(sdk);
        engine.AddService(sdk);
        AttributionSession.apiKey = attribution.ApiKey;

        engine.Browser = new SystemBrowser();
    }

    public string DataFolder { get; }
    public string CacheFolder { get; }
    public ContentSource Content { get; }

    /// <summary>The shipped content folder beside the executable.</summary>
    public static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    private static ContentSource OpenContent(string? content, string cacheFolder)
    {
        if (content != null && Uri.TryCreate(content, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Log.Info("content", $"playing from {uri.GetLeftPart(UriPartial.Path)}, cache in {cacheFolder}");
            return new HttpContentSource(uri, cacheFolder);
        }
        // A relative path is resolved against the working directory, not the executable's folder.
        string folder = Path.GetFullPath(content ?? ShippedContent);
        Log.Info("content", $"playing from the folder {folder}");
        return new FolderContentSource(folder);
    }

    public void Dispose()
    {
        // AsEnumerable picks LINQ's Reverse; the list's own reverses in place and returns nothing
        // to loop over.
        foreach (var d in _owned.AsEnumerable().Reverse())
        {
            // Caught per item, so one failed close is logged and the rest still run.
            try
            {
                d.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Log.Error("exit", $"could not close {d.GetType().Name}: {e.Message}");
            }
        }
    }
}
