using System.Collections;
using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Slime.Platform.Prefs.Nrbf;

/// <summary>
/// Reads the standard serialised forms of <c>Dictionary&lt;K,V&gt;</c> and <c>List&lt;T&gt;</c> (or a plain array)
/// through the safe MS-NRBF decoder: it builds records, never objects of types named in the payload.
/// </summary>
internal static class NrbfReader
{
    public static void ReadDictionary(byte[] payload, IDictionary into, Type key, Type value)
    {
        SerializationRecord root = Decode(payload);
        if (root is not ClassRecord map || !root.TypeNameMatches(into.GetType()))
        {
            throw WrongType(root, into.GetType());
        }
        // The standard form leaves the pair array out when the map never held anything.
        if (!map.HasMember("KeyValuePairs"))
        {
            return;
        }
        ArrayRecord? pairs = map.GetArrayRecord("KeyValuePairs")
            ?? throw new SerializationException("the map's KeyValuePairs is null");
        CheckLength(pairs, payload);
        Type pairType = NrbfTypes.PairType(key, value);
        if (pairs is not SZArrayRecord<SerializationRecord> entries)
        {
            throw new SerializationException($"the map's KeyValuePairs is not an array of {NrbfTypes.Pair(key, value)}");
        }
        foreach (SerializationRecord? element in entries.GetArray())
        {
            if (element is not ClassRecord pair || !pair.TypeNameMatches(pairType))
            {
                throw new SerializationException($"a map entry is not a {NrbfTypes.Pair(key, value)}");
            }
            object k = Member(pair, "key", key) ?? throw new SerializationException("a map entry has a null key");
            if (into.Contains(k))
            {
                throw new SerializationException($"the map holds the key '{k}' twice");
            }
            into.Add(k, Member(pair, "value", value));
        }
    }

    public static void ReadList(byte[] payload, IList into, Type item)
    {
        SerializationRecord root = Decode(payload);
        ArrayRecord items;
        int size;
        if (root is ClassRecord list && root.TypeNameMatches(into.GetType()))
        {
            items = list.GetArrayRecord("_items") ?? throw new SerializationException("the list's _items is null");
            size = list.GetInt32("_size");
        }
        else if (root is ArrayRecord array && HoldsItems(array, item))
        {
            items = array;
            size = -1;
        }
        else
        {
            throw WrongType(root, into.GetType());
        }
        CheckLength(items, payload);
        Array values = Items(items, item);
        if (size == -1)
        {
            size = values.Length;
        }
        if (size < 0 || size > values.Length)
        {
            throw new SerializationException($"the list claims {size} items but holds {values.Length}");
        }
        for (int i = 0; i < size; i++)
        {
            into.Add(values.GetValue(i));
        }
    }

    // An array of one of the closed set's element types, read by the record's own kind (no array type is made).
    private static bool HoldsItems(ArrayRecord array, Type item) => item == typeof(string)
        ? array is SZArrayRecord<string>
        : item == typeof(int)
            ? array is SZArrayRecord<int>
            : item == typeof(long)
                ? array is SZArrayRecord<long>
                : item == typeof(float) ? array is SZArrayRecord<float> : array is SZArrayRecord<double>;

    private static Array Items(ArrayRecord array, Type item) => HoldsItems(array, item)
        ? array switch
        {
            SZArrayRecord<string> a => a.GetArray(),
            SZArrayRecord<int> a => a.GetArray(),
            SZArrayRecord<long> a => a.GetArray(),
            SZArrayRecord<float> a => a.GetArray(),
            SZArrayRecord<double> a => a.GetArray(),
            _ => throw new SerializationException($"the list's items are not {item}"),
        }
        : throw new SerializationException($"the list's items are not {item}");

    private static SerializationRecord Decode(byte[] payload)
    {
        using var stream = new MemoryStream(payload, writable: false);
        SerializationRecord root = NrbfDecoder.Decode(stream, options: null, leaveOpen: true);
        if (stream.Position != stream.Length)
        {
            throw new SerializationException($"{stream.Length - stream.Position} bytes follow the end of the graph");
        }
        return root;
    }

    // Each element takes at least one byte, so a length beyond the payload is a lie; refuse it before allocating.
    private static void CheckLength(ArrayRecord array, byte[] payload)
    {
        if (array.Rank != 1 || array.Lengths[0] > payload.Length)
        {
            throw new SerializationException("an array's shape does not fit the payload");
        }
    }

    private static object? Member(ClassRecord record, string name, Type type)
    {
        if (type == typeof(string))
        {
            return record.GetString(name);
        }
        if (type == typeof(int))
        {
            return record.GetInt32(name);
        }
        if (type == typeof(long))
        {
            return record.GetInt64(name);
        }
        if (type == typeof(float))
        {
            return record.GetSingle(name);
        }
        return record.GetDouble(name);
    }

    private static InvalidCastException WrongType(SerializationRecord root, Type expected) =>
        new($"the payload holds a {Describe(root)}, not a {expected}");

    private static string Describe(SerializationRecord root)
    {
        try
        {
            return root.TypeName.FullName;
        }
        catch (InvalidOperationException)
        {
            return root.RecordType.ToString();
        }
    }
}
