namespace Slime.Platform.Prefs;

/// <summary>A preference store that lives in memory only, for tests; nothing ever waits for a disk.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public void SetString(string key, string value) => _values[key] = value;

    public void Flush()
    {
    }

    public bool IsOnDisk(string key) => true;

    public string? WriteProblem => null;

    public event Action<string?>? Written
    {
        add { }
        remove { }
    }
}
