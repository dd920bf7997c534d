using System.Globalization;
using System.Runtime.Serialization;
using Slime.Platform;
using Slime.Platform.Prefs;

/// <summary>
/// The save table: string keys and values, kept in memory and written whole as one preference value.
/// </summary>
public class SaveLoad
{
    internal readonly DataConverter _dataConverter = new();
    internal Dictionary<string, string> _playerData = [];
    internal string _saveKey = "";
    internal readonly Dictionary<string, string> _defaultData;

    private readonly IPreferenceStore _store;

    public SaveLoad(Dictionary<string, string> defaultData, IPreferenceStore store)
    {
        _defaultData = defaultData;
        _store = store;
    }

    /// <summary>
    /// Loads the stored table under <paramref name="key"/>, or takes the default table itself when nothing is
    /// stored or <paramref name="reset"/> is set. A stored value that cannot be decoded is copied aside under a new
    /// key and the defaults are used, so a damaged save never stops start-up and is never lost.
    /// </summary>
    public void Initialize(string key, bool reset)
    {
        _saveKey = key;
        if (_store.HasKey(key) && !reset)
        {
            try
            {
                LoadData();
                return;
            }
            catch (Exception e) when (e is FormatException or SerializationException or InvalidCastException)
            {
                string aside = KeepAside(key);
                Log.Error("SaveLoad", $"save table under '{key}' could not be read ({e.Message}); " +
                    $"kept aside as '{aside}'; starting from the defaults");
            }
        }
        _playerData = _defaultData;
    }

    /// <exception cref="InvalidOperationException">Nothing is stored under the save key.</exception>
    public void LoadData()
    {
        string? stored = _store.HasKey(_saveKey) ? _store.GetString(_saveKey) : null;
        if (stored == null)
        {
            throw new InvalidOperationException("No " + _saveKey + " to load.");
        }
        _playerData = _dataConverter.DecodeObject<Dictionary<string, string>>(stored);
    }

    public void SaveData() => _store.SetString(_saveKey, _dataConverter.EncodeObject(_playerData));

    public void SetData(string key, string value) => _playerData[key] = value;

    public string? GetData(string key, string? Default) =>
        _playerData.TryGetValue(key, out string? value) ? value : Default;

    public double GetDataDouble(string key) => double.Parse(_playerData[key], CultureInfo.CurrentCulture);

    /// <exception cref="NotSupportedException"><typeparamref name="T"/> is not a string or number type.</exception>
    public void SetList<T>(string key, IList<T> data) =>
        _playerData[key] = _dataConverter.EncodeObject(data as List<T> ?? [.. data]);

    public List<T> GetList<T>(string key) => _dataConverter.DecodeObject<List<T>>(_playerData[key]);

    /// <exception cref="NotSupportedException">A key or value type is not a string or number type.</exception>
    public void SetDictionary<T1, T2>(string key, Dictionary<T1, T2> data)
        where T1 : notnull =>
        _playerData[key] = _dataConverter.EncodeObject(data);

    public Dictionary<T1, T2> GetDictionary<T1, T2>(string key)
        where T1 : notnull =>
        _dataConverter.DecodeObject<Dictionary<T1, T2>>(_playerData[key]);

    // One copy per distinct unreadable value: a damaged save met again at every start is not copied again.
    private string KeepAside(string key)
    {
        string raw = _store.GetString(key) ?? "";
        int n = 1;
        while (_store.HasKey($"{key}.unreadable-{n}"))
        {
            if (_store.GetString($"{key}.unreadable-{n}") == raw)
            {
                return $"{key}.unreadable-{n}";
            }
            n++;
        }
        string aside = $"{key}.unreadable-{n}";
        _store.SetString(aside, raw);
        return aside;
    }
}
