using System.Diagnostics;
using Slime.Platform;
using Slime.Platform.Devices;

namespace Slime.Desktop;

/// <summary>Opens https pages in the system browser, passing the address as one argument, never through a shell.</summary>
public sealed class SystemBrowser : IBrowser
{
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error("browser", $"refusing to open '{url}': only https addresses are opened");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("browser", $"could not start {opener} for {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
