namespace Slime.Platform.Devices.Attribution;

/// <summary>One API key's view of the attribution service. Safe to call from the main thread at any time.</summary>
public interface IAttributionClient
{
    /// <summary>Tells the service that a session (a start or a return to the foreground) begins.</summary>
    void Connect();

    /// <summary>Reports the event <paramref name="name"/>; it is kept until the service has taken it.</summary>
    void SendEvent(string name);
}
