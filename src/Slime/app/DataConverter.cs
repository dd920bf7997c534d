using System.Runtime.Serialization;
using Slime.Platform.Prefs.Nrbf;

/// <summary>Turns a table or a nested collection into MS-NRBF bytes as Base64 text, and back.</summary>
public class DataConverter
{
    internal readonly NrbfFormatter _formatter = new();

    /// <exception cref="NotSupportedException"><typeparamref name="T"/> is outside the closed set.</exception>
    public string EncodeObject<T>(T data)
    {
        using var stream = new MemoryStream();
        _formatter.Serialize(stream, data);
        return Convert.ToBase64String(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="SerializationException">The bytes are not a well-formed graph.</exception>
    /// <exception cref="InvalidCastException">The graph is not a <typeparamref name="T"/>.</exception>
    public T DecodeObject<T>(string encodedString) where T : new()
    {
        ArgumentNullException.ThrowIfNull(encodedString);
        // Base64 holds 3 bytes per 4 characters: refuse oversized text before decoding it.
        if (encodedString.Length / 4 * 3 > NrbfFormatter.MaxPayloadBytes)
        {
            throw new SerializationException($"encoded text of {encodedString.Length} characters is too long");
        }
        return _formatter.Deserialize<T>(Convert.FromBase64String(encodedString));
    }
}
