namespace Slime.TestSupport;

/// <summary>A request as the test server read it: method, path, headers (any case) and body.</summary>
public sealed record TestHttpRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers,
    byte[] Body);
