using System.Diagnostics;
using Slime.Platform;
using Slime.Platform.Devices;

namespace Slime.Desktop;

/// <summary>
/// Opens https pages in the system browser and the game's own folders in the file manager, with the system's
/// opener and the address or folder as its one argument, never through a shell.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private static readonly string Opener =
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenUrl(string url, Action<string>? failed = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error("browser", $"refusing to open '{url}': only https addresses are opened");
            failed?.Invoke("only https addresses are opened");
            return;
        }
        Start(uri.AbsoluteUri, "browser", failed);
    }

    public void OpenFolder(string folder, Action<string>? failed = null)
    {
        // A whole path that starts at the root or a drive cannot be taken for an option of the opener.
        if (!Path.IsPathFullyQualified(folder) || !Directory.Exists(folder))
        {
            Log.Error("browser", $"refusing to open '{folder}': not an existing folder given from the root");
            failed?.Invoke("it is not an existing folder");
            return;
        }
        Start(Path.GetFullPath(folder), "file manager", failed);
    }

    private static void Start(string argument, string what, Action<string>? failed)
    {
        try
        {
            var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
            start.ArgumentList.Add(argument);
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            // xdg-open finds no browser only after a moment, and says so by its exit code alone.
            process.Exited += (_, _) =>
            {
                int code = process.ExitCode;
                process.Dispose();
                if (code != 0 && !OperatingSystem.IsWindows())
                {
                    Log.Error("browser", $"{Opener} could not open {argument} (exit code {code})");
                    failed?.Invoke($"{Opener} found no {what}");
                }
            };
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("browser", $"could not start {Opener} for {argument}: {e.Message}");
            failed?.Invoke($"{Opener} is not available");
        }
    }
}
