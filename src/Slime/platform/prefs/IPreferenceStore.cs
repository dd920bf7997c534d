namespace Slime.Platform.Prefs;

/// <summary>The key-value preference store: string keys, string values.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    string? GetString(string key);

    /// <summary>Changes the value in memory at once; it reaches disk on the store's own schedule.</summary>
    void SetString(string key, string value);

    /// <summary>Writes every change now and returns when it is on disk, or when the write failed (used on exit).</summary>
    void Flush();

    /// <summary>Whether the value last set for the key is on disk; true for a key not set since the store opened.</summary>
    bool IsOnDisk(string key);

    /// <summary>Why the latest write failed, or null when it reached disk.</summary>
    string? WriteProblem { get; }

    /// <summary>
    /// Raised after every attempt to write the values to disk, on whatever thread made it: with why it failed, or
    /// with null when it reached disk. Ask <see cref="IsOnDisk"/> for a key.
    /// </summary>
    event Action<string?>? Written;
}
