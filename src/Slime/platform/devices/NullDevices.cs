namespace Slime.Platform.Devices;

/// <summary>Stand-ins that do nothing, for a bare engine.</summary>
public sealed class NullDevices : IVibrator, IBrowser
{
    public static readonly NullDevices Instance = new();

    public void Vibrate(long milliseconds, int amplitude, bool cancel) { }

    public void OpenUrl(string url, Action<string>? failed = null)
    {
        Log.Info("browser", $"no browser configured; not opening {url}");
        failed?.Invoke("no browser is configured");
    }

    public void OpenFolder(string folder, Action<string>? failed = null)
    {
        Log.Info("browser", $"no file manager configured; not opening {folder}");
        failed?.Invoke("no file manager is configured");
    }
}
