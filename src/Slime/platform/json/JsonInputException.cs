namespace Slime.Platform.Json;

/// <summary>
/// Why a JSON document could not be read: the document, where (line and byte in the line, both from 1; 0 when
/// the fault is the whole document) and the reason. A <see cref="FormatException"/>, so callers that already
/// catch malformed input catch this too.
/// </summary>
public sealed class JsonInputException : FormatException
{
    public JsonInputException(string source, long line, long column, string reason)
        : base(line > 0 ? $"{source}: {reason} (line {line}, byte {column})" : $"{source}: {reason}")
    {
        Document = source;
        Line = line;
        Column = column;
        Reason = reason;
    }

    public JsonInputException() : this("JSON", 0, 0, "unreadable") { }

    public JsonInputException(string message) : this("JSON", 0, 0, message) { }

    public JsonInputException(string message, Exception inner) : base(message, inner)
    {
        Document = "JSON";
        Reason = message;
    }

    /// <summary>The document's name as given by the reader (a path or an asset key).</summary>
    public string Document { get; }

    public long Line { get; }

    public long Column { get; }

    public string Reason { get; }
}
