using System.Text.Json;
using Slime.Platform.Json;

namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// The events not yet taken by the collector, oldest first, in one JSON file that is rewritten whole after each
/// change. Bounded: past the capacity the oldest event is dropped, with a log line. Used by one thread at a time.
/// </summary>
internal sealed class DiskEventQueue
{
    private const string Where = "attribution queue";

    private readonly List<AttributionEvent> _events;
    private readonly int _capacity;
    private bool _saveFailed;

    private DiskEventQueue(string path, int capacity, List<AttributionEvent> events)
    {
        FilePath = path;
        _capacity = Math.Max(1, capacity);
        _events = events;
    }

    public string FilePath { get; }

    public int Count => _events.Count;

    public AttributionEvent Peek() => _events[0];

    /// <summary>Opens the queue left by an earlier run; a file that cannot be read is kept aside, not lost.</summary>
    public static DiskEventQueue Open(string folder, int capacity)
    {
        string path = Path.Combine(folder, "queue.json");
        var events = new List<AttributionEvent>();
        AtomicFile.RemoveUnfinished(path);
        if (File.Exists(path))
        {
            try
            {
                events = JsonInput.ReadFile(path).Deserialize(AttributionJson.Default.ListAttributionEvent)
                    ?? throw new JsonException("the queue file holds null");
                if (events.Any(e => e is null || string.IsNullOrEmpty(e.Name)))
                {
                    throw new JsonException("the queue file holds an event without a name");
                }
            }
            catch (Exception e) when (e is JsonInputException or JsonException or NotSupportedException)
            {
                events = new List<AttributionEvent>();
                KeepAside(path, e);
            }
        }
        var queue = new DiskEventQueue(path, capacity, events);
        queue.TrimToCapacity();
        return queue;
    }

    public void Add(AttributionEvent e)
    {
        _events.Add(e);
        TrimToCapacity();
    }

    public void RemoveFirst() => _events.RemoveAt(0);

    /// <summary>Writes the queue; on failure logs once per failing streak and keeps the events in memory.</summary>
    public bool Save()
    {
        try
        {
            AtomicFile.Write(FilePath, JsonSerializer.Serialize(_events, AttributionJson.Default.ListAttributionEvent));
            if (_saveFailed)
            {
                Log.Info(Where, $"{FilePath} is written again");
            }
            _saveFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailed)
            {
                Log.Error(Where, $"cannot write {FilePath} ({e.GetType().Name}: {e.Message}); "
                    + $"{_events.Count} event(s) kept in memory until it can be written");
            }
            _saveFailed = true;
            return false;
        }
    }

    private void TrimToCapacity()
    {
        while (_events.Count > _capacity)
        {
            var dropped = _events[0];
            _events.RemoveAt(0);
            Log.Warning(Where, $"more than {_capacity} unsent events; dropped the oldest, '{dropped.Name}' of "
                + $"{dropped.Time:u}");
        }
    }

    private static void KeepAside(string path, Exception e)
    {
        string aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error(Where, $"cannot read {path} ({e.GetType().Name}: {e.Message}); kept it as {aside} and "
                + "started an empty queue");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            Log.Error(Where, $"cannot read {path} ({e.GetType().Name}: {e.Message}) nor move it aside "
                + $"({moveError.Message}); started an empty queue in memory");
        }
    }
}
