namespace Slime.Platform;

/// <summary>The user's folders for this game, after the XDG base directory rules.</summary>
public static class UserFolders
{
    public const string AppFolderName = "slime-toy";

    /// <summary>Preferences and saves: <c>$XDG_CONFIG_HOME/slime-toy</c>, else <c>~/.config/slime-toy</c>.</summary>
    public static string Config => ConfigFrom(Environment.GetEnvironmentVariable);

    /// <summary>Downloaded content: <c>$XDG_CACHE_HOME/slime-toy</c>, else <c>~/.cache/slime-toy</c>.</summary>
    public static string Cache => CacheFrom(Environment.GetEnvironmentVariable);

    internal static string ConfigFrom(Func<string, string?> variable) =>
        Path.Combine(Base(variable("XDG_CONFIG_HOME"), ".config"), AppFolderName);

    internal static string CacheFrom(Func<string, string?> variable) =>
        Path.Combine(Base(variable("XDG_CACHE_HOME"), ".cache"), AppFolderName);

    // A relative value is to be ignored, so a game started from another folder never writes beside it.
    private static string Base(string? chosen, string fallback) =>
        !string.IsNullOrEmpty(chosen) && Path.IsPathRooted(chosen)
            ? chosen
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
}
