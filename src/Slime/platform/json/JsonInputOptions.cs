namespace Slime.Platform.Json;

/// <summary>Limits and manners of one kind of document.</summary>
public sealed record JsonInputOptions
{
    public static readonly JsonInputOptions Default = new();

    /// <summary>For documents that may hold secrets: no error text ever quotes a byte of the document.</summary>
    public static readonly JsonInputOptions Secret = new() { QuotesInput = false };

    /// <summary>Deepest nesting of objects and arrays.</summary>
    public int MaxDepth { get; init; } = 32;

    /// <summary>Largest document in bytes.</summary>
    public int MaxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Whether reasons may quote the document (a key name, an unexpected character).</summary>
    public bool QuotesInput { get; init; } = true;
}
