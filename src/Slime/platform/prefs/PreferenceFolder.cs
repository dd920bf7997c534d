namespace Slime.Platform.Prefs;

/// <summary>Where the preference file lives when no data folder is given.</summary>
public static class PreferenceFolder
{
    public const string AppFolderName = "slime-toy";

    /// <summary><c>$XDG_CONFIG_HOME/slime-toy</c>, else <c>~/.config/slime-toy</c> (or its platform equivalent).
    /// </summary>
    public static string Default()
    {
        // On Linux this is $XDG_CONFIG_HOME or ~/.config; it comes back empty when that folder does not exist yet.
        string config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(config, AppFolderName);
    }
}
