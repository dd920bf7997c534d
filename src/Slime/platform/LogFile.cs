using System.Globalization;

namespace Slime.Platform;

/// <summary>
/// The log kept on disk beside standard error, one file per run in a folder of the data folder, the newest few
/// runs kept: a player who has no terminal can still send what happened. It also keeps the latest lines in memory
/// for a crash report.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>Runs whose logs are kept, this one included.</summary>
    public const int RunsKept = 5;

    private const int RecentKept = 200;

    private readonly StreamWriter? _writer;
    private readonly Queue<string> _recent = new();
    private readonly Lock _gate = new();
    private readonly Action<string> _previous;

    private LogFile(string? path, StreamWriter? writer, Action<string> previous)
    {
        Path = path;
        _writer = writer;
        _previous = previous;
    }

    /// <summary>The file of this run; null when none could be made (the log then goes to standard error only).
    /// </summary>
    public string? Path { get; }

    /// <summary>
    /// Starts this run's file in <paramref name="folder"/> and puts it beside the log's sink; the oldest runs'
    /// files beyond <see cref="RunsKept"/> are deleted. A folder that cannot be written is said once and skipped.
    /// </summary>
    public static LogFile Start(string folder, DateTimeOffset now)
    {
        var previous = Log.Sink;
        string? path = null;
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(folder);
            string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            path = System.IO.Path.Combine(folder, $"slime-{stamp}.log");
            for (int n = 2; File.Exists(path); n++)
            {
                path = System.IO.Path.Combine(folder, $"slime-{stamp}-{n}.log");
            }
            writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read))
            {
                AutoFlush = true,
            };
            Prune(folder, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer?.Dispose();
            writer = null;
            Log.Warning("log", $"no log file in {folder} ({e.Message}); the log goes to standard error only");
            path = null;
        }
        var file = new LogFile(path, writer, previous);
        Log.Sink = file.Write;
        return file;
    }

    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyList<string> Recent
    {
        get
        {
            lock (_gate)
            {
                return [.. _recent];
            }
        }
    }

    private void Write(string line)
    {
        _previous(line);
        lock (_gate)
        {
            if (_recent.Count == RecentKept)
            {
                _recent.Dequeue();
            }
            _recent.Enqueue(line);
            try
            {
                _writer?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not take the game down with it; standard error still has the line.
            }
        }
    }

    private static void Prune(string folder, string current)
    {
        var old = new DirectoryInfo(folder).GetFiles("slime-*.log")
            .Where(f => f.FullName != current)
            .OrderByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(RunsKept - 1);
        foreach (var f in old)
        {
            try
            {
                f.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    public void Dispose()
    {
        Log.Sink = _previous;
        lock (_gate)
        {
            _writer?.Dispose();
        }
    }
}
