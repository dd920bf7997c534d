using System.Text;
using System.Text.Json.Nodes;
using Slime.Platform.Json;
using Xunit;

namespace Slime.Tests.Platform.Json;

public sealed class JsonInputTests
{
    public static TheoryData<string, byte[], long, string> Faults => new()
    {
        { "not UTF-8", [.. "{\n  \"a\": \""u8, 0xC3, 0x28, .. "\"}"u8], 2, "not valid UTF-8" },
        { "a truncated UTF-8 sequence", [.. "{\"a\": \""u8, 0xE2, 0x82], 1, "not valid UTF-8" },
        { "a lone high surrogate", "{\"a\": \"x\\ud800\"}"u8.ToArray(), 1, "lone surrogate" },
        { "a lone low surrogate in a key", "{\n\n\"\\udc00\": 1}"u8.ToArray(), 3, "lone surrogate" },
        { "a key twice", "{\"a\": 1,\n \"a\": 2}"u8.ToArray(), 2, "\"a\" appears twice" },
        { "a key twice deep down", "{\"x\": [{\"b\": 1, \"b\": 1}]}"u8.ToArray(), 1, "\"b\" appears twice" },
        { "too deep", Encoding.UTF8.GetBytes(new string('[', 40) + new string(']', 40)), 1, "depth" },
        { "a syntax error", "{\"a\": 1,}"u8.ToArray(), 1, "" },
        { "trailing text", "{} {}"u8.ToArray(), 1, "" },
        { "empty", [], 1, "" },
        { "a comment", "{/* c */}"u8.ToArray(), 1, "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_fault_is_one_parse_error_naming_the_document_the_line_and_the_reason(string what, byte[] input,
        long line, string reason)
    {
        var e = Assert.Throws<JsonInputException>(() => JsonInput.Parse(input, "doc.json"));

        Assert.Equal("doc.json", e.Document);
        Assert.Equal(line, e.Line);
        Assert.True(e.Column >= 1, what);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        Assert.StartsWith("doc.json: ", e.Message, StringComparison.Ordinal);
        Assert.IsAssignableFrom<FormatException>(e);
    }

    [Fact]
    public void A_document_over_the_size_limit_is_refused_before_it_is_read()
    {
        var e = Assert.Throws<JsonInputException>(() =>
            JsonInput.Parse(new byte[100], "big", new JsonInputOptions { MaxBytes = 99 }));
        Assert.Contains("over the limit of 99", e.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_document_reads_whole_with_a_byte_order_mark_paired_surrogates_and_keys_repeated_apart()
    {
        byte[] text = [0xEF, 0xBB, 0xBF, .. "{\"a\": {\"k\": \"\\ud83d\\ude00\"}, \"b\": {\"k\": [1, 2.5e3]}}"u8];

        var root = JsonInput.ParseObject(text, "doc");

        Assert.Equal("😀", root["a"]!["k"]!.GetValue<string>());
        Assert.Equal(2500, root["b"]!["k"]![1]!.GetValue<double>());
    }

    [Fact]
    public void Text_with_a_lone_surrogate_made_in_code_is_refused_too()
    {
        var e = Assert.Throws<JsonInputException>(() => JsonInput.Parse("{\"a\": \"\ud800\"}", "code"));
        Assert.Contains("lone surrogate", e.Reason, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"apiKey\": SECRETVALUE}")]
    [InlineData("{\"SECRETVALUE\": 1, \"SECRETVALUE\": 2}")]
    [InlineData("{\"apiKey\": \"SECRETVALUE\" x}")]
    [InlineData("{\"apiKey\" \"SECRETVALUE\"}")]
    public void A_secret_document_never_has_its_text_quoted(string text)
    {
        var e = Assert.Throws<JsonInputException>(() => JsonInput.Parse(text, "settings.json",
            JsonInputOptions.Secret));
        foreach (string part in Parts("SECRETVALUE", 1))
        {
            Assert.DoesNotContain("'" + part, e.Message, StringComparison.Ordinal);
        }
        Assert.DoesNotContain("SECR", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_missing_or_too_large_is_the_same_parse_error()
    {
        string folder = Directory.CreateTempSubdirectory("slime-json-").FullName;
        try
        {
            string path = Path.Combine(folder, "x.json");
            Assert.Throws<JsonInputException>(() => JsonInput.ReadFile(path));
            File.WriteAllText(path, "[1, 2, 3]");
            Assert.Throws<JsonInputException>(() => JsonInput.ReadFile(path, new JsonInputOptions { MaxBytes = 4 }));
            Assert.IsType<JsonArray>(JsonInput.ReadFile(path));
            Assert.Throws<JsonInputException>(() => JsonInput.ReadObjectFile(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    internal static IEnumerable<string> Parts(string secret, int length)
    {
        for (int i = 0; i + length <= secret.Length; i++)
        {
            yield return secret.Substring(i, length);
        }
    }
}
