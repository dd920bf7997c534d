namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// What every real SDK shares: the key check (an invalid or missing key is refused with one log line that never
/// shows it), one client per key, and stamping events when they are reported rather than when they are sent.
/// </summary>
public abstract class AttributionSdkBase : IAttributionSdk
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, AttributionClient> _clients = new(StringComparer.Ordinal);
    private readonly string _applicationVersion;
    private readonly TimeProvider _time;
    private bool _refusalLogged;

    protected AttributionSdkBase(string applicationVersion, TimeProvider? time)
    {
        _applicationVersion = applicationVersion;
        _time = time ?? TimeProvider.System;
    }

    public IAttributionClient GetInstance(string apiKey)
    {
        lock (_gate)
        {
            if (!AttributionApiKey.IsValid(apiKey))
            {
                LogRefusal(apiKey);
                return RefusedAttributionClient.Instance;
            }
            if (!_clients.TryGetValue(apiKey, out var client))
            {
                client = new AttributionClient(this, apiKey);
                _clients.Add(apiKey, client);
            }
            return client;
        }
    }

    public abstract void Dispose();

    internal void Report(string apiKey, string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("attribution", "an event without a name was reported; not sent");
            return;
        }
        Enqueue(apiKey, new AttributionEvent(Guid.NewGuid(), name, _time.GetUtcNow(), "", _applicationVersion));
    }

    /// <summary>A session begins for <paramref name="apiKey"/>; must return at once.</summary>
    protected internal abstract void OnConnect(string apiKey);

    /// <summary>Takes a stamped event (install id still empty); must return at once.</summary>
    protected abstract void Enqueue(string apiKey, AttributionEvent e);

    private void LogRefusal(string? apiKey)
    {
        if (_refusalLogged)
        {
            return;
        }
        _refusalLogged = true;
        string why = string.IsNullOrEmpty(apiKey)
            ? "no API key is configured (settings \"attribution.apiKey\" or " +
              $"{AttributionSettingsLoader.ApiKeyVariable})"
            : $"the configured API key ({apiKey.Length} characters) is not {AttributionApiKey.Length} upper-case " +
              "letters and digits";
        Log.Warning("attribution", $"{why}; nothing is reported");
    }
}
