using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// Posts each event as JSON to the collector, one at a time, oldest first, from a background task. Events wait in
/// a bounded queue on disk while the collector cannot be reached, and are retried with doubling delays; a
/// <see cref="IAttributionClient.Connect"/> retries at once. The key goes only into the Authorization header.
/// </summary>
public sealed class HttpAttributionSdk : QueuedAttributionSdk
{
    private const string Where = "attribution";

    private readonly AttributionSettings _settings;
    private readonly Uri _endpoint;
    private readonly TimeProvider _time;
    private readonly HttpClient _http;
    private string? _apiKey;
    private int _connectRequested;
    private int _pending;
    private int _failedAttempts;
    private int _sent;

    public HttpAttributionSdk(AttributionSettings settings, string applicationVersion, TimeProvider? time = null)
        : base(applicationVersion, time)
    {
        if (settings.Endpoint is not { } endpoint || !AttributionEndpoint.IsAllowed(endpoint))
        {
            throw new ArgumentException("the collector must be an https address (plain http only to this machine)",
                nameof(settings));
        }
        _settings = settings;
        _endpoint = endpoint;
        _time = time ?? TimeProvider.System;
        // A redirected POST may come back as a GET that "succeeds" without the event; a redirect is a failure here.
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        Start();
    }

    /// <summary>Events not yet taken by the collector (on disk or on their way there).</summary>
    internal int PendingCount => Volatile.Read(ref _pending) + Waiting;

    internal int FailedAttempts => Volatile.Read(ref _failedAttempts);

    internal int SentCount => Volatile.Read(ref _sent);

    protected internal override void OnConnect(string apiKey)
    {
        Volatile.Write(ref _apiKey, apiKey);
        Interlocked.Exchange(ref _connectRequested, 1);
        Wake();
    }

    protected override void Enqueue(string apiKey, AttributionEvent e)
    {
        Volatile.Write(ref _apiKey, apiKey);
        base.Enqueue(apiKey, e);
    }

    // Disposing stops sending and writes what was reported but not yet queued; unsent events stay on disk.
    protected override void OnStopped() => _http.Dispose();

    protected override async Task RunAsync(CancellationToken stop)
    {
        DiskEventQueue queue;
        string installId;
        try
        {
            queue = DiskEventQueue.Open(_settings.Folder, _settings.QueueCapacity);
            installId = InstallId.LoadOrCreate(_settings.Folder);
        }
        catch (Exception e)
        {
            Log.Error(Where, $"cannot open the event queue in {_settings.Folder} ({e.GetType().Name}: {e.Message}); "
                + "nothing is reported in this run");
            return;
        }
        Volatile.Write(ref _pending, queue.Count);

        TimeSpan delay = _settings.RetryInitialDelay;
        DateTimeOffset nextAttempt = DateTimeOffset.MinValue;
        bool failing = false;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                TakeIncoming(queue, installId);
                if (Interlocked.Exchange(ref _connectRequested, 0) == 1)
                {
                    nextAttempt = DateTimeOffset.MinValue;
                    delay = _settings.RetryInitialDelay;
                }

                string? apiKey = Volatile.Read(ref _apiKey);
                TimeSpan wait = Timeout.InfiniteTimeSpan;
                if (queue.Count > 0 && apiKey is not null)
                {
                    wait = nextAttempt - _time.GetUtcNow();
                    if (wait <= TimeSpan.Zero)
                    {
                        string? failure = await PostAsync(queue.Peek(), apiKey, stop).ConfigureAwait(false);
                        if (stop.IsCancellationRequested)
                        {
                            break;
                        }
                        if (failure is null)
                        {
                            queue.RemoveFirst();
                            queue.Save();
                            Volatile.Write(ref _pending, queue.Count);
                            Interlocked.Increment(ref _sent);
                            if (failing)
                            {
                                Log.Info(Where, $"collector {AttributionEndpoint.Describe(_endpoint)} took an event "
                                    + $"again; {queue.Count} more queued");
                            }
                            failing = false;
                            delay = _settings.RetryInitialDelay;
                            nextAttempt = DateTimeOffset.MinValue;
                        }
                        else
                        {
                            Interlocked.Increment(ref _failedAttempts);
                            if (!failing)
                            {
                                Log.Warning(Where, $"cannot report to {AttributionEndpoint.Describe(_endpoint)} "
                                    + $"({failure}); {queue.Count} event(s) kept on disk and retried later");
                            }
                            failing = true;
                            nextAttempt = _time.GetUtcNow() + delay;
                            delay = delay * 2 > _settings.RetryMaxDelay ? _settings.RetryMaxDelay : delay * 2;
                        }
                        continue;
                    }
                }
                await WaitAsync(wait, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Error(Where, $"the sender stopped ({e.GetType().Name}: {e.Message}); queued events stay on disk");
        }
        finally
        {
            TakeIncoming(queue, installId);
        }
    }

    private void TakeIncoming(DiskEventQueue queue, string installId)
    {
        bool any = false;
        while (TryTake(out var e))
        {
            queue.Add(e with { InstallId = installId });
            any = true;
        }
        if (any)
        {
            queue.Save();
        }
        Volatile.Write(ref _pending, queue.Count);
    }

    /// <summary>Null when the collector took the event, else why not (never the request: it holds the key).</summary>
    private async Task<string?> PostAsync(AttributionEvent e, string apiKey, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(_settings.RequestTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint)
            {
                Content = new StringContent(JsonSerializer.Serialize(e, AttributionJson.Default.AttributionEvent), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", apiKey);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
            return response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode}";
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return $"no answer within {_settings.RequestTimeout.TotalSeconds:0.#} s";
        }
        catch (OperationCanceledException)
        {
            return "stopped";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            return ex.Message;
        }
    }
}
