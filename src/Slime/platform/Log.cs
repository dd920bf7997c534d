namespace Slime.Platform;

/// <summary>One line per event on standard error: "[level] where: what".</summary>
public static class Log
{
    private static readonly Lock Gate = new();

    /// <summary>Where lines go; tests swap it to capture them.</summary>
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Info(string where, string what) => Write("info", where, what);

    public static void Warning(string where, string what) => Write("warn", where, what);

    public static void Error(string where, string what) => Write("error", where, what);

    private static void Write(string level, string where, string what)
    {
        lock (Gate)
        {
            Sink($"[{level}] {where}: {what}");
        }
    }
}
