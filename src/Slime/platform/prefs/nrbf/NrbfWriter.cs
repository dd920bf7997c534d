using System.Collections;
using System.Text;

namespace Slime.Platform.Prefs.Nrbf;

/// <summary>
/// Writes the MS-NRBF records of the standard serialised forms of <c>Dictionary&lt;K,V&gt;</c> and
/// <c>List&lt;T&gt;</c>, record for record as the platform's binary serialiser lays them out, so that either side
/// reads the other's payloads. Equal strings are written once and referred to again.
/// </summary>
internal sealed class NrbfWriter
{
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleString = 17;

    private const byte TypePrimitive = 0;
    private const byte TypeString = 1;
    private const byte TypeSystemClass = 3;
    private const byte TypeStringArray = 6;
    private const byte TypePrimitiveArray = 7;

    private readonly BinaryWriter _out;
    private readonly Dictionary<string, int> _written = new(StringComparer.Ordinal);
    private int _nextId = 1;
    private string? _previousString;

    private NrbfWriter(Stream stream)
    {
        _out = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
    }

    public static void WriteDictionary(Stream stream, IDictionary map, Type key, Type value)
    {
        var writer = new NrbfWriter(stream);
        writer.Dictionary(map, key, value);
        writer._out.Flush();
    }

    public static void WriteList(Stream stream, IList list, Type item)
    {
        var writer = new NrbfWriter(stream);
        writer.List(list, item);
        writer._out.Flush();
    }

    private void Dictionary(IDictionary map, Type key, Type value)
    {
        int count = map.Count;
        int rootId = NewId();
        Header(rootId);
        _out.Write(SystemClassWithMembersAndTypes);
        _out.Write(rootId);
        _out.Write(NrbfTypes.Dictionary(key, value));
        // An empty map has no pair array at all, as the standard form writes it.
        _out.Write(count > 0 ? 4 : 3);
        _out.Write("Version");
        _out.Write("Comparer");
        _out.Write("HashSize");
        if (count > 0)
        {
            _out.Write("KeyValuePairs");
        }
        _out.Write(TypePrimitive);
        _out.Write(TypeSystemClass);
        _out.Write(TypePrimitive);
        if (count > 0)
        {
            _out.Write(TypeSystemClass);
        }
        _out.Write(NrbfTypes.PrimitiveCode(typeof(int)));
        _out.Write(NrbfTypes.Comparer(key));
        _out.Write(NrbfTypes.PrimitiveCode(typeof(int)));
        if (count > 0)
        {
            _out.Write(NrbfTypes.Pair(key, value) + "[]");
        }

        int comparerId = NewId();
        int arrayId = count > 0 ? NewId() : 0;
        _out.Write(count);
        Reference(comparerId);
        _out.Write(HashSize(count));
        if (count > 0)
        {
            Reference(arrayId);
        }

        _out.Write(SystemClassWithMembersAndTypes);
        _out.Write(comparerId);
        _out.Write(NrbfTypes.Comparer(key));
        _out.Write(0);

        if (count > 0)
        {
            _out.Write(BinaryArray);
            _out.Write(arrayId);
            _out.Write((byte)0);
            _out.Write(1);
            _out.Write(count);
            _out.Write(TypeSystemClass);
            _out.Write(NrbfTypes.Pair(key, value));
            Pairs(map, key, value);
        }
        _out.Write(MessageEnd);
    }

    private void Pairs(IDictionary map, Type key, Type value)
    {
        int metadataId = 0;
        IDictionaryEnumerator entries = map.GetEnumerator();
        while (entries.MoveNext())
        {
            // Pairs are value types: the standard form gives them negative ids.
            int pairId = -NewId();
            if (metadataId == 0)
            {
                metadataId = pairId;
                _out.Write(SystemClassWithMembersAndTypes);
                _out.Write(pairId);
                _out.Write(NrbfTypes.Pair(key, value));
                _out.Write(2);
                _out.Write("key");
                _out.Write("value");
                _out.Write(NrbfTypes.PrimitiveCode(key) != 0 ? TypePrimitive : TypeString);
                _out.Write(NrbfTypes.PrimitiveCode(value) != 0 ? TypePrimitive : TypeString);
                AdditionalInfo(key);
                AdditionalInfo(value);
            }
            else
            {
                _out.Write(ClassWithId);
                _out.Write(pairId);
                _out.Write(metadataId);
            }
            Value(entries.Key, key);
            Value(entries.Value, value);
        }
    }

    private void List(IList list, Type item)
    {
        int count = list.Count;
        byte code = NrbfTypes.PrimitiveCode(item);
        int rootId = NewId();
        Header(rootId);
        _out.Write(SystemClassWithMembersAndTypes);
        _out.Write(rootId);
        _out.Write(NrbfTypes.List(item));
        _out.Write(3);
        _out.Write("_items");
        _out.Write("_size");
        _out.Write("_version");
        _out.Write(code != 0 ? TypePrimitiveArray : TypeStringArray);
        _out.Write(TypePrimitive);
        _out.Write(TypePrimitive);
        if (code != 0)
        {
            _out.Write(code);
        }
        _out.Write(NrbfTypes.PrimitiveCode(typeof(int)));
        _out.Write(NrbfTypes.PrimitiveCode(typeof(int)));

        int arrayId = NewId();
        Reference(arrayId);
        _out.Write(count);
        _out.Write(count);

        if (code != 0)
        {
            _out.Write(ArraySinglePrimitive);
            _out.Write(arrayId);
            _out.Write(count);
            _out.Write(code);
            for (int i = 0; i < count; i++)
            {
                Primitive(list[i]!, item);
            }
        }
        else
        {
            _out.Write(ArraySingleString);
            _out.Write(arrayId);
            _out.Write(count);
            int nulls = 0;
            for (int i = 0; i < count; i++)
            {
                if (list[i] is string text)
                {
                    Nulls(nulls);
                    nulls = 0;
                    String(text);
                }
                else
                {
                    nulls++;
                }
            }
            Nulls(nulls);
        }
        _out.Write(MessageEnd);
    }

    private void Header(int rootId)
    {
        _out.Write((byte)0);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
    }

    private void AdditionalInfo(Type type)
    {
        byte code = NrbfTypes.PrimitiveCode(type);
        if (code != 0)
        {
            _out.Write(code);
        }
    }

    private void Value(object? value, Type type)
    {
        if (type == typeof(string))
        {
            if (value is string text)
            {
                String(text);
            }
            else
            {
                _out.Write(ObjectNull);
            }
        }
        else
        {
            Primitive(value!, type);
        }
    }

    private void Primitive(object value, Type type)
    {
        switch (value)
        {
            case int number when type == typeof(int):
                _out.Write(number);
                break;
            case long number when type == typeof(long):
                _out.Write(number);
                break;
            case float number when type == typeof(float):
                _out.Write(number);
                break;
            case double number when type == typeof(double):
                _out.Write(number);
                break;
            default:
                throw new NotSupportedException($"MS-NRBF writer: a {value.GetType()} where a {type} belongs");
        }
    }

    private void String(string text)
    {
        bool again = text == _previousString;
        _previousString = text;
        if (_written.TryGetValue(text, out int id))
        {
            // The standard writer spends an id on every look-up of a seen string but the latest one; matching
            // that keeps later ids, and so the bytes, identical to its own.
            if (!again)
            {
                NewId();
            }
            Reference(id);
            return;
        }
        id = NewId();
        _written.Add(text, id);
        _out.Write(BinaryObjectString);
        _out.Write(id);
        _out.Write(text);
    }

    private void Nulls(int count)
    {
        if (count == 1)
        {
            _out.Write(ObjectNull);
        }
        else if (count is > 1 and < 256)
        {
            _out.Write(ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else if (count >= 256)
        {
            _out.Write(ObjectNullMultiple);
            _out.Write(count);
        }
    }

    private void Reference(int id)
    {
        _out.Write(MemberReference);
        _out.Write(id);
    }

    private int NewId() => _nextId++;

    /// <summary>The bucket count the standard map reports after growing to <paramref name="count"/>.</summary>
    private static int HashSize(int count)
    {
        if (count == 0)
        {
            return 0;
        }
        int size = 3;
        while (size < count)
        {
            size = NextPrime(2 * size);
        }
        return size;
    }

    private static int NextPrime(int from)
    {
        for (int candidate = from | 1; ; candidate += 2)
        {
            bool prime = true;
            for (int divisor = 3; divisor * divisor <= candidate; divisor += 2)
            {
                if (candidate % divisor == 0)
                {
                    prime = false;
                    break;
                }
            }
            if (prime)
            {
                return candidate;
            }
        }
    }
}
