namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// What the attribution SDK is built from. <see cref="ToString"/> leaves the key out, so logging the settings
/// never shows it.
/// </summary>
public sealed class AttributionSettings
{
    /// <summary>The collector that takes events as JSON; without one, events go to a log file.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>The service's API key; never written to disk or to the log.</summary>
    public string? ApiKey { get; init; }

    /// <summary>The game's data folder; the SDK keeps its files in a subfolder of it.</summary>
    public required string DataFolder { get; init; }

    /// <summary>How many unsent events are kept; past that the oldest is dropped (and logged).</summary>
    public int QueueCapacity { get; init; } = 64;

    public TimeSpan RetryInitialDelay { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan RetryMaxDelay { get; init; } = TimeSpan.FromMinutes(5);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The SDK's own folder inside <see cref="DataFolder"/>.</summary>
    public string Folder => Path.Combine(DataFolder, "attribution");

    public override string ToString() =>
        $"endpoint {(Endpoint is null ? "none" : AttributionEndpoint.Describe(Endpoint))}, " +
        $"api key {(ApiKey is null ? "not set" : "set")}, data folder {DataFolder}";
}
