using Slime.Platform;
using Slime.Platform.Devices.Attribution;
using Slime.Platform.Scene;

/// <summary>
/// Tells the install-attribution service that the application runs: connects and reports "StartEvent" before the
/// first frame, and connects again on each return to the foreground. Every call goes to the engine's
/// <see cref="IAttributionSdk"/>, which returns at once; nothing here waits for or reads a result.
/// </summary>
public sealed class AttributionSession : Component
{
    private static IAttributionSdk? _lastSdk;

    /// <summary>
    /// The service's API key, one for the whole program like the build it belongs to. The desktop program sets it
    /// from its settings before the scene starts; unset, the SDK refuses it and nothing is reported.
    /// </summary>
    public static string? apiKey { get; set; }

    /// <summary>Reports "TestEvent" through the SDK of the latest session; for trying a key by hand.</summary>
    public static void SendTestEvent()
    {
        if (Volatile.Read(ref _lastSdk) is not { } sdk)
        {
            Log.Warning(nameof(AttributionSession), "no session has started yet; TestEvent not sent");
            return;
        }
        sdk.GetInstance(apiKey ?? "").SendEvent("TestEvent");
    }

    protected internal override void OnStart()
    {
        if (Sdk() is not { } sdk)
        {
            return;
        }
        var client = sdk.GetInstance(apiKey ?? "");
        client.Connect();
        client.SendEvent("StartEvent");
    }

    protected internal override void OnPause(bool paused)
    {
        if (!paused)
        {
            Sdk()?.GetInstance(apiKey ?? "").Connect();
        }
    }

    protected internal override void OnDestroyed()
    {
        if (Engine.TryGetService<IAttributionSdk>() is { } sdk)
        {
            Interlocked.CompareExchange(ref _lastSdk, null, sdk);
        }
    }

    private IAttributionSdk? Sdk()
    {
        var sdk = Engine.TryGetService<IAttributionSdk>();
        if (sdk is null)
        {
            Log.Warning(nameof(AttributionSession), "the engine has no attribution SDK; nothing is reported");
            return null;
        }
        Volatile.Write(ref _lastSdk, sdk);
        return sdk;
    }
}
