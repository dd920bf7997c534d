namespace Slime.TestSupport;

/// <summary>How the test server misbehaves for one file.</summary>
public enum HttpFault
{
    None,
    NotFound,
    ServerError,
    Reset,
    Truncated,
    Stall,
    WrongBytes,
    LongerWithoutLength,
    WrongLength,
    TooManyRequests,
    Unavailable,
}
