using System.Collections;
using System.Runtime.Serialization;

namespace Slime.Platform.Prefs.Nrbf;

/// <summary>
/// MS-NRBF for a closed set of graphs: <c>Dictionary&lt;K,V&gt;</c> and <c>List&lt;T&gt;</c> whose keys, values
/// and items are strings or numbers (int, long, float, double). Anything else is refused, by name.
/// </summary>
public sealed class NrbfFormatter
{
    /// <summary>Decoded payloads above this size are refused unread.</summary>
    public const int MaxPayloadBytes = 4 * 1024 * 1024;

    /// <exception cref="NotSupportedException">The graph is not one of the supported shapes.</exception>
    public void Serialize<T>(Stream stream, T graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        Type type = graph.GetType();
        if (IsDictionary(type, out Type key, out Type value))
        {
            NrbfWriter.WriteDictionary(stream, (IDictionary)graph, key, value);
        }
        else if (IsList(type, out Type item))
        {
            NrbfWriter.WriteList(stream, (IList)graph, item);
        }
        else
        {
            throw Unsupported(type);
        }
    }

    /// <exception cref="SerializationException">The payload is not a well-formed graph.</exception>
    /// <exception cref="InvalidCastException">The payload is a graph of another type.</exception>
    /// <exception cref="NotSupportedException"><typeparamref name="T"/> is not one of the supported shapes.</exception>
    public T Deserialize<T>(byte[] payload) where T : new()
    {
        Type type = typeof(T);
        bool dictionary = IsDictionary(type, out Type key, out Type value);
        bool list = !dictionary && IsList(type, out key);
        if (!dictionary && !list)
        {
            throw Unsupported(type);
        }
        if (payload.Length > MaxPayloadBytes)
        {
            throw new SerializationException($"MS-NRBF payload of {payload.Length} bytes exceeds {MaxPayloadBytes}");
        }
        var result = new T();
        try
        {
            if (dictionary)
            {
                NrbfReader.ReadDictionary(payload, (IDictionary)result, key, value);
            }
            else
            {
                NrbfReader.ReadList(payload, (IList)result, key);
            }
        }
        catch (Exception e) when (e is not (InvalidCastException or SerializationException or OutOfMemoryException))
        {
            // The decoder reports damage through many exception types; callers need one.
            throw new SerializationException($"MS-NRBF payload is damaged: {e.GetType().Name}: {e.Message}", e);
        }
        return result;
    }

    private static bool IsDictionary(Type type, out Type key, out Type value)
    {
        key = value = typeof(void);
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(Dictionary<,>))
        {
            return false;
        }
        Type[] arguments = type.GetGenericArguments();
        key = arguments[0];
        value = arguments[1];
        return NrbfTypes.IsSupported(key) && NrbfTypes.IsSupported(value);
    }

    private static bool IsList(Type type, out Type item)
    {
        item = typeof(void);
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>))
        {
            return false;
        }
        item = type.GetGenericArguments()[0];
        return NrbfTypes.IsSupported(item);
    }

    private static NotSupportedException Unsupported(Type type) =>
        new($"MS-NRBF formatter cannot handle {type}: only Dictionary<K,V> and List<T> of {NrbfTypes.Supported}");
}
