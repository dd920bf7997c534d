using System.Diagnostics;
using Slime.Platform;
using Slime.Platform.Devices;

namespace Slime.Desktop;

/// <summary>Opens https pages in the system browser, passing the address as one argument, never through a shell.</summary>
public sealed class SystemBrowser : IBrowser
{
    public void OpenUrl(string url, Action<string>? failed = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error("browser", $"refusing to open '{url}': only https addresses are opened");
            failed?.Invoke("only https addresses are opened");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            // xdg-open finds no browser only after a moment, and says so by its exit code alone.
            process.Exited += (_, _) =>
            {
                int code = process.ExitCode;
                process.Dispose();
                if (code != 0 && !OperatingSystem.IsWindows())
                {
                    Log.Error("browser", $"{opener} could not open {uri.AbsoluteUri} (exit code {code})");
                    failed?.Invoke($"{opener} found no browser");
                }
            };
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("browser", $"could not start {opener} for {uri.AbsoluteUri}: {e.Message}");
            failed?.Invoke($"{opener} is not available");
        }
    }
}
