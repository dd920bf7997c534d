namespace Slime.Platform.Devices;

/// <summary>Opens a web page in the system browser, or a folder in the system's file manager.</summary>
public interface IBrowser
{
    /// <summary>
    /// Opens the page; <paramref name="failed"/> gets the reason when no browser took it. It may run later and on
    /// another thread (a browser starter that gives up after a while).
    /// </summary>
    void OpenUrl(string url, Action<string>? failed = null);

    /// <summary>Shows a folder of the game's own (where a shared recipe went); <paramref name="failed"/> as above.</summary>
    void OpenFolder(string folder, Action<string>? failed = null);
}
