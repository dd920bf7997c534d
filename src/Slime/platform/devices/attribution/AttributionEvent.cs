namespace Slime.Platform.Devices.Attribution;

/// <summary>
/// One reported event as it is queued on disk and posted to the collector. The id lets the collector drop a
/// repeat: an event whose post succeeded just before a crash is sent again on the next start.
/// </summary>
public sealed record AttributionEvent(
    Guid Id, string Name, DateTimeOffset Time, string InstallId, string AppVersion);
