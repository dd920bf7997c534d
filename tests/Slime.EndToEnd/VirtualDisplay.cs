using System.Diagnostics;

namespace Slime.EndToEnd;

/// <summary>
/// One Xvfb server for the whole test run, shared by every game started without a display. Starting one per game
/// (xvfb-run) raced on its temporary folders when several games started side by side, and masked the game's own
/// exit code.
/// </summary>
internal static class VirtualDisplay
{
    private const string Screen = "1280x1024x24";
    private static readonly Lazy<string?> Display = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? _server;

    /// <summary>The display name (":99"), or null when Xvfb is not installed.</summary>
    public static string? Name => Display.Value;

    private static string? Start()
    {
        var started = Launch();
        if (started == null)
        {
            return null;
        }
        _server = started.Value.Server;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(_server);
        return started.Value.Name;
    }

    /// <summary>
    /// A server of its own, for a test whose X input must reach its game alone (windows without a window manager
    /// all open at the same place). Dispose stops it; null when Xvfb is not installed.
    /// </summary>
    public static PrivateDisplay? StartPrivate(params string[] serverArguments)
    {
        var started = Launch(serverArguments);
        return started == null ? null : new PrivateDisplay(started.Value.Name, started.Value.Server);
    }

    public sealed class PrivateDisplay(string name, Process server) : IDisposable
    {
        public string Name { get; } = name;

        public void Dispose() => Stop(server);
    }

    // Xvfb picks a free display number itself and writes it on standard output once it accepts clients: picking one
    // here raced with other servers and was fooled by the lock and socket files a killed server leaves behind.
    private static (string Name, Process Server)? Launch(params string[] serverArguments)
    {
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            return null;
        }
        var psi = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Screen, "-nolisten", "tcp", "-noreset" }
            .Concat(serverArguments))
        {
            psi.ArgumentList.Add(a);
        }
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int n))
        {
            Stop(server);
            return null;
        }
        return ($":{n}", server);
    }

    private static void Stop(Process? server)
    {
        try
        {
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }
}
