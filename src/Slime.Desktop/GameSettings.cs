using Slime.Platform.Settings;

namespace Slime.Desktop;

/// <summary>
/// Where the settings file is: settings.json beside the executable, or the file named by SLIME_SETTINGS.
/// </summary>
public static class GameSettings
{
    public const string FileVariable = "SLIME_SETTINGS";

    public static SettingsFile Load()
    {
        string path = Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } chosen
            ? chosen
            : Path.Combine(AppContext.BaseDirectory, "settings.json");
        return SettingsFile.Load(path);
    }
}
