namespace Slime.Platform;

/// <summary>One line per event on standard error: "[level] where: what".</summary>
public static class Log
{
    private static readonly Lock Gate = new();
    // Replaced whole on every change, so a line being written reads one consistent list without a lock.
    private static Action<string>[] _listeners = [];

    /// <summary>Where lines go (standard error by default).</summary>
    public static Action<string> Sink { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>
    /// Also hands every line to <paramref name="listener"/> until the result is disposed. Listeners add up, so
    /// tests that run side by side can each listen without taking the sink from one another.
    /// </summary>
    public static IDisposable Listen(Action<string> listener)
    {
        lock (Gate)
        {
            _listeners = [.. _listeners, listener];
        }
        return new Subscription(listener);
    }

    public static void Info(string where, string what) => Write("info", where, what);

    public static void Warning(string where, string what) => Write("warn", where, what);

    public static void Error(string where, string what) => Write("error", where, what);

    private static void Write(string level, string where, string what)
    {
        string line = $"[{level}] {where}: {what}";
        lock (Gate)
        {
            Sink(line);
        }
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            listener(line);
        }
    }

    private sealed class Subscription(Action<string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                _listeners = _listeners.Where(l => l != listener).ToArray();
            }
        }
    }
}
