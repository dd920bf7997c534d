using System.Globalization;
using System.Net.Sockets;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before raylib is: its window creation crashes the process when
/// there is no X display, instead of failing. The check only connects to the display's socket; it makes no X call,
/// since an X connection opened and closed before the window's own made that one fail now and then.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Null when an X display answers (or its address is of a form not checked here), else what is wrong.
    /// </summary>
    public static string? Problem()
    {
        // Only X11 has a display to look for: on Windows and macOS the window library finds its own.
        if (UserFolders.Current != DesktopKind.Linux)
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "there is no display (DISPLAY is not set)";
        }
        int colon = display.LastIndexOf(':');
        string host = colon > 0 ? display[..colon] : "";
        string rest = colon >= 0 ? display[(colon + 1)..] : "";
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (colon < 0 || !int.TryParse(dot >= 0 ? rest[..dot] : rest, NumberStyles.None, CultureInfo.InvariantCulture,
            out int number) || host.Contains('/', StringComparison.Ordinal))
        {
            return null;
        }
        return Answers(host, number) ? null : $"the display {display} does not answer";
    }

    private static bool Answers(string host, int number)
    {
        try
        {
            if (host is "" or "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                return TryUnix(path) || TryUnix("\0" + path);
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
