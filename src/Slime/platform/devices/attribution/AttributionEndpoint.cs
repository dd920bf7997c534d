namespace Slime.Platform.Devices.Attribution;

/// <summary>Which collector addresses may carry the key, and how to name one in the log.</summary>
public static class AttributionEndpoint
{
    /// <summary>HTTPS anywhere; plain HTTP only to this machine, where a test collector listens.</summary>
    public static bool IsAllowed(Uri endpoint) =>
        endpoint.IsAbsoluteUri
        && (endpoint.Scheme == Uri.UriSchemeHttps || (endpoint.Scheme == Uri.UriSchemeHttp && endpoint.IsLoopback));

    /// <summary>Scheme, host, port and path only: user info or a query may hold credentials.</summary>
    public static string Describe(Uri endpoint) => endpoint.IsAbsoluteUri
        ? endpoint.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
        : "(relative address)";
}
