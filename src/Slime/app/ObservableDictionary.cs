using System.Collections.ObjectModel;

/// <summary>An observable wrapper around the caller's own map (not a copy).</summary>
public class ObservableDictionary<Key, Val> : UpdatableValue where Key : notnull
{
    private readonly Dictionary<Key, Val> _dictionary;

    public ObservableDictionary(Dictionary<Key, Val> dictionary) => _dictionary = dictionary;

    public IReadOnlyDictionary<Key, Val> GetDictionary => new ReadOnlyDictionary<Key, Val>(_dictionary);

    /// <summary>Adds a new entry; a key already present is an error and nothing fires.</summary>
    public void Add(Key key, Val val)
    {
        _dictionary.Add(key, val);
        CallOnChange();
    }

    public Val Get(Key key) => _dictionary[key];

    public void Remove(Key key)
    {
        if (_dictionary.Remove(key))
        {
            CallOnChange();
        }
    }
}
