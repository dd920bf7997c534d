using System.Collections.Concurrent;
using Slime.Platform;

namespace Slime.Tests.Platform.Assets;

/// <summary>
/// Keeps every log line of the run. Tests run side by side, so each one looks only at lines naming its own key.
/// </summary>
internal static class LogCapture
{
    private static readonly ConcurrentQueue<string> Lines = new();
    private static readonly Lazy<IDisposable> Listening = new(() => Log.Listen(Lines.Enqueue));

    public static void Install() => _ = Listening.Value;

    public static string[] Naming(string text) =>
        Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();
}
