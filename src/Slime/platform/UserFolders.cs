namespace Slime.Platform;

/// <summary>
/// The user's folders for this game, where each desktop keeps them: on Linux after the XDG base directory rules,
/// on Windows in the roaming and local application data, on macOS in the Library.
/// </summary>
public static class UserFolders
{
    /// <summary>The folder's name on Linux, as XDG folders are named.</summary>
    public const string AppFolderName = "slime-toy";

    /// <summary>The folder's name on Windows and macOS, as their users see it.</summary>
    public const string AppDisplayName = "Slime Toy";

    /// <summary>Preferences and saves.</summary>
    public static string Config => For(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath).Config;

    /// <summary>Downloaded content.</summary>
    public static string Cache => For(Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath).Cache;

    /// <summary>The desktop the game runs on.</summary>
    public static DesktopKind Current => OperatingSystem.IsWindows()
        ? DesktopKind.Windows
        : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Linux;

    /// <summary>
    /// Linux: <c>$XDG_CONFIG_HOME/slime-toy</c> (else <c>~/.config/slime-toy</c>) and <c>$XDG_CACHE_HOME/slime-toy</c>
    /// (else <c>~/.cache/slime-toy</c>). Windows: <c>%APPDATA%\Slime Toy</c> and <c>%LOCALAPPDATA%\Slime Toy\Cache</c>.
    /// macOS: <c>~/Library/Application Support/Slime Toy</c> and <c>~/Library/Caches/Slime Toy</c>.
    /// </summary>
    internal static (string Config, string Cache) For(DesktopKind kind, Func<string, string?> variable,
        Func<Environment.SpecialFolder, string> folder)
    {
        string home = folder(Environment.SpecialFolder.UserProfile);
        return kind switch
        {
            DesktopKind.Windows => (Path.Combine(folder(Environment.SpecialFolder.ApplicationData), AppDisplayName),
                Path.Combine(folder(Environment.SpecialFolder.LocalApplicationData), AppDisplayName, "Cache")),
            DesktopKind.MacOS => (Path.Combine(home, "Library", "Application Support", AppDisplayName),
                Path.Combine(home, "Library", "Caches", AppDisplayName)),
            _ => (Path.Combine(Base(variable("XDG_CONFIG_HOME"), home, ".config"), AppFolderName),
                Path.Combine(Base(variable("XDG_CACHE_HOME"), home, ".cache"), AppFolderName)),
        };
    }

    internal static string ConfigFrom(Func<string, string?> variable) =>
        For(DesktopKind.Linux, variable, Environment.GetFolderPath).Config;

    internal static string CacheFrom(Func<string, string?> variable) =>
        For(DesktopKind.Linux, variable, Environment.GetFolderPath).Cache;

    // A relative value is to be ignored, so a game started from another folder never writes beside it.
    private static string Base(string? chosen, string home, string fallback) =>
        !string.IsNullOrEmpty(chosen) && Path.IsPathRooted(chosen) ? chosen : Path.Combine(home, fallback);
}
