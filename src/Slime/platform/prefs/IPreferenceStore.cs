namespace Slime.Platform.Prefs;

/// <summary>The key-value preference store: string keys, string values.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    string? GetString(string key);

    /// <summary>Changes the value in memory at once; it reaches disk on the store's own schedule.</summary>
    void SetString(string key, string value);

    /// <summary>Writes every change now and returns when it is on disk (used on exit).</summary>
    void Flush();
}
