using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Slime.Platform.Json;

/// <summary>
/// The one way the game reads a JSON document from outside (preferences, settings, manifest, catalogue, names,
/// the attribution queue, recipes). Every fault of the input — not UTF-8, a lone surrogate escape, a key twice in
/// one object, too deep, too large, not JSON at all — comes out as one <see cref="JsonInputException"/> naming the
/// document, the position and the reason; nothing else escapes. A key twice in one object is refused, never
/// resolved: two readers of one file must never disagree about what it says.
/// The tree handed back has been read whole already, so reading it later cannot throw on the input's account.
/// </summary>
public static class JsonInput
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false,
        throwOnInvalidBytes: true);

    /// <summary>The document's root; null only for the document <c>null</c>.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, string source, JsonInputOptions? options = null)
    {
        options ??= JsonInputOptions.Default;
        if (utf8.Length > options.MaxBytes)
        {
            throw new JsonInputException(source, 0, 0,
                $"the document is {utf8.Length} bytes, over the limit of {options.MaxBytes}");
        }
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }
        int invalid = FirstInvalidUtf8(utf8);
        if (invalid >= 0)
        {
            throw At(source, utf8, invalid, "the text is not valid UTF-8");
        }
        Check(utf8, source, options);
        try
        {
            return JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = options.MaxDepth });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Checked above; kept so that no reader of this class ever sees anything else.
            throw new JsonInputException(source, 0, 0, "not valid JSON");
        }
    }

    public static JsonNode? Parse(string text, string source, JsonInputOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            throw new JsonInputException(source, 0, 0, "the text holds a lone surrogate");
        }
        return Parse(bytes, source, options);
    }

    /// <summary>A document whose top level must be an object.</summary>
    public static JsonObject ParseObject(ReadOnlySpan<byte> utf8, string source, JsonInputOptions? options = null) =>
        AsObject(Parse(utf8, source, options), source);

    public static JsonObject ParseObject(string text, string source, JsonInputOptions? options = null) =>
        AsObject(Parse(text, source, options), source);

    /// <summary>Reads a file; a missing, unreadable or oversized file is a <see cref="JsonInputException"/> too.
    /// </summary>
    public static JsonNode? ReadFile(string path, JsonInputOptions? options = null)
    {
        options ??= JsonInputOptions.Default;
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > options.MaxBytes)
            {
                throw new JsonInputException(path, 0, 0,
                    $"the file is {file.Length} bytes, over the limit of {options.MaxBytes}");
            }
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new JsonInputException(path, 0, 0, $"the file could not be read ({e.GetType().Name})");
        }
        return Parse(bytes, path, options);
    }

    public static JsonObject ReadObjectFile(string path, JsonInputOptions? options = null) =>
        AsObject(ReadFile(path, options), path);

    private static JsonObject AsObject(JsonNode? node, string source) =>
        node as JsonObject ?? throw new JsonInputException(source, 0, 0,
            $"the top level is {(node == null ? "null" : node.GetValueKind().ToString().ToLowerInvariant())}, "
            + "not an object");

    // One pass of the reader over the whole input, so that every fault is found here with its position.
    private static void Check(ReadOnlySpan<byte> utf8, string source, JsonInputOptions options)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            MaxDepth = options.MaxDepth,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        });
        var keys = new Stack<HashSet<string>>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        keys.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.EndObject:
                        keys.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        string name = ReadString(ref reader, utf8, source);
                        if (!keys.Peek().Add(name))
                        {
                            throw At(source, utf8, (int)reader.TokenStartIndex, options.QuotesInput
                                ? $"the key \"{Printable(name)}\" appears twice in one object"
                                : "a key appears twice in one object");
                        }
                        break;
                    case JsonTokenType.String:
                        ReadString(ref reader, utf8, source);
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            string reason = options.QuotesInput ? SyntaxReason(e.Message) : "not valid JSON";
            throw new JsonInputException(source, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, reason);
        }
    }

    private static string ReadString(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, string source)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw At(source, utf8, (int)reader.TokenStartIndex, "a string holds a lone surrogate escape");
        }
    }

    // The reader's message without its own position, which the exception carries in our form.
    private static string SyntaxReason(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        string reason = (cut >= 0 ? message[..cut] : message).Trim();
        int path = reason.IndexOf(" Path:", StringComparison.Ordinal);
        return path >= 0 ? reason[..path].Trim() : reason;
    }

    private static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Length > 80 ? s[..80] : s)
        {
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return s.Length > 80 ? sb.Append('…').ToString() : sb.ToString();
    }

    private static JsonInputException At(string source, ReadOnlySpan<byte> utf8, int offset, string reason)
    {
        offset = Math.Clamp(offset, 0, utf8.Length);
        var before = utf8[..offset];
        int lines = before.Count((byte)'\n');
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return new JsonInputException(source, lines + 1, offset - lineStart + 1, reason);
    }

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> s)
    {
        if (Utf8.IsValid(s))
        {
            return -1;
        }
        Span<char> chars = stackalloc char[512];
        int offset = 0;
        while (true)
        {
            var status = Utf8.ToUtf16(s[offset..], chars, out int read, out _, replaceInvalidSequences: false);
            if (status is OperationStatus.InvalidData or OperationStatus.NeedMoreData)
            {
                return offset + read;
            }
            offset += read;
            if (status == OperationStatus.Done)
            {
                return -1;
            }
        }
    }
}
