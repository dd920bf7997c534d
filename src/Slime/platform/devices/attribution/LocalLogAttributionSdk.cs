using System.Text;
using System.Text.Json;

namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// The SDK when no collector is configured: each event becomes one JSON line appended to a log file in the data
/// folder, written by a background task. Lines that cannot be written are kept and tried again with the next event.
/// </summary>
public sealed class LocalLogAttributionSdk : QueuedAttributionSdk
{
    private readonly List<string> _unwritten = new();
    private readonly string _folder;
    private int _written;
    private bool _writeFailed;

    public LocalLogAttributionSdk(AttributionSettings settings, string applicationVersion, TimeProvider? time = null)
        : base(applicationVersion, time)
    {
        _folder = settings.Folder;
        LogPath = Path.Combine(_folder, "events.log");
        Start();
    }

    public string LogPath { get; }

    internal int WrittenCount => Volatile.Read(ref _written);

    protected internal override void OnConnect(string apiKey) { }

    protected override async Task RunAsync(CancellationToken stop)
    {
        string installId;
        try
        {
            installId = InstallId.LoadOrCreate(_folder);
        }
        catch (Exception e)
        {
            Log.Error("attribution", $"cannot use {_folder} ({e.GetType().Name}: {e.Message}); nothing is logged");
            return;
        }
        try
        {
            while (true)
            {
                await WaitAsync(Timeout.InfiniteTimeSpan, stop).ConfigureAwait(false);
                WritePending(installId);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            WritePending(installId);
        }
    }

    private void WritePending(string installId)
    {
        while (TryTake(out var e))
        {
            _unwritten.Add(JsonSerializer.Serialize(e with { InstallId = installId }, AttributionJson.Default.AttributionEvent));
        }
        if (_unwritten.Count == 0)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(_folder);
            var text = new StringBuilder();
            foreach (string line in _unwritten)
            {
                text.Append(line).Append('\n');
            }
            File.AppendAllText(LogPath, text.ToString());
            Interlocked.Add(ref _written, _unwritten.Count);
            _unwritten.Clear();
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed)
            {
                Log.Error("attribution", $"cannot append to {LogPath} ({e.Message}); "
                    + $"{_unwritten.Count} event(s) kept in memory and tried again with the next one");
            }
            _writeFailed = true;
        }
    }
}
