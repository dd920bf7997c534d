namespace Slime.Platform.Devices;

/// <summary>Stand-ins that do nothing, for a bare engine.</summary>
public sealed class NullDevices : IVibrator, IBrowser
{
    public static readonly NullDevices Instance = new();

    public void Vibrate(long milliseconds, int amplitude, bool cancel) { }

    public void OpenUrl(string url) => Log.Info("browser", $"no browser configured; not opening {url}");
}
