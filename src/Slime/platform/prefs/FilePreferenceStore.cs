using System.Text.Json;
using System.Text.Json.Nodes;
using Slime.Platform.Json;

namespace Slime.Platform.Prefs;

/// <summary>
/// The preference store as one small JSON file (a flat object of strings) in a folder. Changes are kept in memory
/// and written by a background thread, a burst of them at once, within a second of the first; every write goes to a
/// temporary file that is flushed to disk and then renamed over the old one, so a crash leaves either the old file
/// or the new one. A file that cannot be read is renamed aside and the store starts empty. A write that fails (a
/// full disk) is tried again at the next change, by itself after a growing pause, and a few times at exit; callers
/// learn which values are not on disk yet from <see cref="IsOnDisk"/> and <see cref="Written"/>.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.json";

    // Long enough to gather a burst of changes into one write, short enough to lose under a second on a crash.
    private static readonly TimeSpan CoalesceDelay = TimeSpan.FromMilliseconds(150);
    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan[] ExitRetryPauses = [TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(500)];

    private readonly object _gate = new();
    private readonly Lock _writeGate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    // Keys changed since the last write began, and keys of the write under way: neither is on disk yet.
    private readonly HashSet<string> _unwritten = new(StringComparer.Ordinal);
    private readonly HashSet<string> _writing = new(StringComparer.Ordinal);
    private readonly Action<string, Action<Stream>> _write;
    private readonly string _path;
    private readonly Thread _writer;
    private bool _dirty;
    private bool _stopping;
    private bool _failing;
    private TimeSpan _retryDelay = FirstRetryDelay;
    private string? _problem;
    private bool _disposed;

    // When a damaged file could not be moved aside, writing would destroy it: keep changes in memory only.
    private readonly bool _readOnly;

    public FilePreferenceStore(string folder)
        : this(folder, AtomicFile.Write)
    {
    }

    /// <param name="write">Writes a whole file atomically; tests hand in a disk that fails.</param>
    internal FilePreferenceStore(string folder, Action<string, Action<Stream>> write)
    {
        _write = write;
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        _readOnly = !Load();
        if (_readOnly)
        {
            _problem = "the file could not be read nor moved aside";
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "preference writer" };
        _writer.Start();
    }

    public string FilePath => _path;

    public event Action<string?>? Written;

    public string? WriteProblem
    {
        get
        {
            lock (_gate)
            {
                return _problem;
            }
        }
    }

    public bool IsOnDisk(string key)
    {
        lock (_gate)
        {
            return !_unwritten.Contains(key) && !_writing.Contains(key);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public string? GetString(string key)
    {
        lock (_gate)
        {
            return _values.GetValueOrDefault(key);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out string? old) && old == value)
            {
                return;
            }
            _values[key] = value;
            _unwritten.Add(key);
            _dirty = true;
            Monitor.PulseAll(_gate);
        }
    }

    public void Flush() => WriteIfDirty();

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        WriteIfDirty();
        foreach (var pause in ExitRetryPauses)
        {
            if (WriteProblem == null || _readOnly)
            {
                break;
            }
            // The writer thread has ended: nothing else pulses the gate, this is only a pause.
            lock (_gate)
            {
                Monitor.Wait(_gate, pause);
            }
            WriteIfDirty();
        }
        string[] lost;
        lock (_gate)
        {
            lost = [.. _unwritten.Order(StringComparer.Ordinal)];
        }
        if (lost.Length > 0)
        {
            Log.Error("prefs", $"'{_path}' could not be written at exit ({_problem}); the changes to "
                + $"{string.Join(", ", lost.Select(k => $"'{k}'"))} are lost");
        }
    }

    /// <returns>False when the file is unreadable and could not be moved aside.</returns>
    private bool Load()
    {
        // A temporary file left by a crash is an unfinished write; the real file is still whole.
        AtomicFile.RemoveUnfinished(_path);
        if (!File.Exists(_path))
        {
            return true;
        }
        string reason;
        try
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, node) in JsonInput.ReadObjectFile(_path))
            {
                if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
                {
                    throw new JsonInputException(_path, 0, 0, $"'{key}' is not a string");
                }
                values[key] = value.GetValue<string>();
            }
            foreach ((string key, string value) in values)
            {
                _values[key] = value;
            }
            return true;
        }
        catch (JsonInputException e)
        {
            reason = e.Reason + (e.Line > 0 ? $" at line {e.Line}, byte {e.Column}" : "");
        }

        string aside = FreeName(_path + ".corrupt-");
        try
        {
            File.Move(_path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("prefs", $"'{_path}' could not be read ({reason}) nor moved aside ({e.Message}); " +
                "starting empty and leaving it untouched: changes this run are not saved");
            return false;
        }
        Log.Error("prefs", $"'{_path}' could not be read ({reason}); kept aside as '{aside}'; starting empty");
        return true;
    }

    private void WriterLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_dirty && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
                if (_stopping)
                {
                    return;
                }
                // Gather the rest of the burst; Dispose cuts the wait short and flushes itself.
                Monitor.Wait(_gate, _failing ? _retryDelay : CoalesceDelay);
                if (_stopping)
                {
                    return;
                }
            }
            WriteIfDirty();
        }
    }

    private void WriteIfDirty()
    {
        string? problem;
        lock (_writeGate)
        {
            KeyValuePair<string, string>[] snapshot;
            lock (_gate)
            {
                if (!_dirty)
                {
                    return;
                }
                snapshot = [.. _values];
                _dirty = false;
                _writing.UnionWith(_unwritten);
                _unwritten.Clear();
            }
            problem = _readOnly ? _problem : TryWrite(snapshot);
            lock (_gate)
            {
                if (problem != null)
                {
                    _unwritten.UnionWith(_writing);
                    _dirty = true;
                    // A flush that failed leaves the retry to the writer, which may be waiting for a change.
                    Monitor.PulseAll(_gate);
                    _retryDelay = !_failing ? FirstRetryDelay
                        : TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, LongestRetryDelay.Ticks));
                }
                else
                {
                    _retryDelay = FirstRetryDelay;
                }
                _writing.Clear();
                _problem = problem;
                _failing = problem != null;
            }
        }
        Written?.Invoke(problem);
    }

    /// <returns>Why the write failed, or null when it reached disk.</returns>
    private string? TryWrite(KeyValuePair<string, string>[] snapshot)
    {
        try
        {
            Write(snapshot);
            if (_failing)
            {
                Log.Info("prefs", $"'{_path}' written again");
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                Log.Error("prefs", $"'{_path}' could not be written ({e.Message}); will try again");
            }
            return e.Message;
        }
    }

    private void Write(KeyValuePair<string, string>[] snapshot) => _write(_path, file =>
    {
        using var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        foreach ((string key, string value) in snapshot)
        {
            json.WriteString(key, value);
        }
        json.WriteEndObject();
    });

    private static string FreeName(string prefix)
    {
        int n = 1;
        while (File.Exists(prefix + n))
        {
            n++;
        }
        return prefix + n;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("prefs", $"could not remove '{path}': {e.Message}");
        }
    }
}
