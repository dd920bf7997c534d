/*
 * Holds NrbfFormatter to the byte format of the platform's BinaryFormatter, which PeerSerializer
 * wraps. Tables built by TableCases pass through Ours, which runs the formatter into a byte array;
 * the theories then compare bytes and read payloads in both directions. Later tests damage a good
 * payload by cutting it, flipping bits or patching a length or key, and expect a refusal. The
 * exception type matters: SerializationException for malformed bytes, InvalidCastException for a
 * graph of another type, NotSupportedException for a type outside the supported set.
 */
using System.Runtime.Serialization;
using Slime.Platform.Prefs.Nrbf;
using Xunit;

namespace Slime.Tests.Platform.Prefs;

public sealed class NrbfFormatterTests
{
    private readonly NrbfFormatter _formatter = new();

    public static TheoryData<string> Tables => [.. TableCases.Keys];

    // Each distinct text is one string object, so the peer refers back to repeats just as our writer does.
    private static readonly string Long = new('q', 200);
    /// <summary>
    /// One repeat is 2 + 3 + 4 = 9 bytes in UTF-8, so 3000 of them make 27,000 bytes. That is past
    /// 16,383, where the 7-bit length prefix of a string grows to three bytes.
    /// </summary>
    private static readonly string VeryLong = string.Concat(Enumerable.Repeat("ж日🙂", 3000));
    private static readonly string One = "1";

    /// <summary>
    /// Values are factories, so each call yields a fresh table. The 64 'é' characters take 128
    /// UTF-8 bytes: a prefix that counted characters would fit in one byte, while the byte count
    /// needs two.
    /// </summary>
    private static readonly Dictionary<string, Func<Dictionary<string, string>>> TableCases = new()
    {
        ["empty table"] = () => [],
        ["defaults"] = () => new()
        {
            ["screen"] = "Loading", ["tutorialState"] = "-1", ["vibrate"] = "0", ["sound"] = One,
            ["language"] = "en", ["lastSlime"] = "", ["lastVersion"] = "1.0.3",
        },
        ["empty key and value"] = () => new() { [""] = "", ["a"] = "" },
        ["repeated values"] = () => new() { ["a"] = One, ["b"] = One, ["c"] = One, [One] = One },
        ["over 127 bytes"] = () => new() { [Long] = Long, ["k"] = new string('é', 64) },
        ["over 16 KiB, non-ASCII"] = () => new()
        {
            ["ключ"] = VeryLong, ["日本"] = "語", ["emoji🙂"] = "\0\n\"",
        },
        ["null value"] = () => new() { ["a"] = null!, ["b"] = "x" },
        ["twenty entries, grown one by one"] = TwentyEntries,
    };

    private static readonly string[] Values = ["v0", "v1", "v2"];

    private static Dictionary<string, string> TwentyEntries()
    {
        // Starting with no capacity makes the table resize as it fills, which matters because a
        // serialised Dictionary carries its bucket count as well as its pairs.
        var table = new Dictionary<string, string>();
        for (int i = 0; i < 20; i++)
        {
            table[$"k{i}"] = Values[i % 3];
        }
        return table;
    }

    private static Dictionary<string, string> Table(string name) => TableCases[name]();

    /// <summary>
    /// In the collection theory T is inferred as object, so the formatter has to pick the layout
    /// from the instance and not from T.
    /// </summary>
    private byte[] Ours<T>(T graph)
    {
        using var stream = new MemoryStream();
        _formatter.Serialize(stream, graph);
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Tables_round_trip_with_order_kept(string name)
    {
        Dictionary<string, string> table = Table(name);

        var back = _formatter.Deserialize<Dictionary<string, string>>(Ours(table));

        // Compared as lists because entry order must survive, and dictionary equality would ignore
        // it.
        Assert.Equal(table.ToList(), back.ToList());
    }

    // Same records, ids, type names and back-references as the standard serialiser writes.
    [Theory]
    [MemberData(nameof(Tables))]
    public void Tables_are_written_byte_for_byte_as_the_peer_writes_them(string name)
    {
        Dictionary<string, string> table = Table(name);

        Assert.Equal(Convert.ToHexString(PeerSerializer.Serialize(table)), Convert.ToHexString(Ours(table)));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_peer_reads_our_tables(string name)
    {
        Dictionary<string, string> table = Table(name);

        var back = Assert.IsType<Dictionary<string, string>>(PeerSerializer.Deserialize(Ours(table)));

        Assert.Equal(table.ToList(), back.ToList());
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void We_read_the_peers_tables(string name)
    {
        Dictionary<string, string> table = Table(name);

        var back = _formatter.Deserialize<Dictionary<string, string>>(PeerSerializer.Serialize(table));

        Assert.Equal(table.ToList(), back.ToList());
    }

    [Fact]
    public void We_read_a_peer_table_that_was_emptied_and_a_grown_one_with_replaced_values()
    {
        // Clear keeps the allocated storage, so this table has no entries yet differs inside from
        // a new one.
        var emptied = new Dictionary<string, string> { ["a"] = "b" };
        emptied.Clear();
        var grown = new Dictionary<string, string>();
        for (int i = 0; i < 100; i++)
        {
            grown[$"k{i}"] = "old";
        }
        grown["k7"] = "new";

        Assert.Empty(_formatter.Deserialize<Dictionary<string, string>>(PeerSerializer.Serialize(emptied)));
        Assert.Equal(grown.ToList(),
            _formatter.Deserialize<Dictionary<string, string>>(PeerSerializer.Serialize(grown)).ToList());
    }

    /// <summary>
    /// Values sit at the edges: extremes, NaN, infinity, two nulls in a row, and 1L &lt;&lt; 40,
    /// which does not fit 32 bits. A new collection type here also needs an arm in Roundtrip.
    /// </summary>
    public static TheoryData<object> Collections =>
    [
        new List<int> { 1, -2, int.MaxValue },
        new List<long> { long.MinValue, 0 },
        new List<float> { 1.5f, float.NaN },
        new List<double> { Math.PI, double.NegativeInfinity },
        new List<string> { "a", "a", null!, null!, "", Long },
        new List<string>(),
        new Dictionary<int, double> { [1] = 2.5, [-3] = 0 },
        new Dictionary<string, long> { ["a"] = 1L << 40 },
        new Dictionary<double, string> { [0.5] = One, [1.5] = One },
        new Dictionary<int, int>(),
    ];

    [Theory]
    [MemberData(nameof(Collections))]
    public void Collections_of_strings_and_numbers_interoperate_with_the_peer_both_ways(object collection)
    {
        // Our own round trip would still pass if writer and reader shared a mistake; the two peer
        // directions check each half separately.
        object ours = Roundtrip(collection, Ours(collection));
        object theirs = PeerSerializer.Deserialize(Ours(collection));
        object fromPeer = Roundtrip(collection, PeerSerializer.Serialize(collection));

        Assert.Equal(collection, ours);
        Assert.Equal(collection, theirs);
        Assert.Equal(collection, fromPeer);
    }

    /// <summary>
    /// The example only selects the type argument, which must be known at compile time; its
    /// contents are not used. An unlisted type throws instead of passing unnoticed.
    /// </summary>
    private object Roundtrip(object like, byte[] payload) => like switch
    {
        List<int> => _formatter.Deserialize<List<int>>(payload),
        List<long> => _formatter.Deserialize<List<long>>(payload),
        List<float> => _formatter.Deserialize<List<float>>(payload),
        List<double> => _formatter.Deserialize<List<double>>(payload),
        List<string> => _formatter.Deserialize<List<string>>(payload),
        Dictionary<int, double> => _formatter.Deserialize<Dictionary<int, double>>(payload),
        Dictionary<string, long> => _formatter.Deserialize<Dictionary<string, long>>(payload),
        Dictionary<double, string> => _formatter.Deserialize<Dictionary<double, string>>(payload),
        Dictionary<int, int> => _formatter.Deserialize<Dictionary<int, int>>(payload),
        _ => throw new ArgumentException(like.GetType().ToString()),
    };

    [Fact]
    public void A_plain_array_from_the_peer_reads_as_a_list()
    {
        byte[] payload = PeerSerializer.Serialize(new[] { "x", "y", "x" });

        Assert.Equal(["x", "y", "x"], _formatter.Deserialize<List<string>>(payload));
    }

    [Fact]
    public void Graphs_outside_the_closed_set_are_refused_by_name()
    {
        var write = Assert.Throws<NotSupportedException>(() => Ours(new List<bool> { true }));
        // The payload is empty, so the type argument must be checked before a byte is read; a
        // supported type with no bytes gives SerializationException instead.
        var read = Assert.Throws<NotSupportedException>(() => _formatter.Deserialize<List<object>>([]));
        Assert.Throws<NotSupportedException>(() => Ours(new Dictionary<string, DateTime>()));
        Assert.Throws<NotSupportedException>(() => Ours(new[] { 1 }));

        Assert.Contains("System.Boolean", write.Message, StringComparison.Ordinal);
        Assert.Contains("System.Object", read.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_graph_of_another_type_is_a_type_error_and_nothing_of_it_is_built()
    {
        Assert.Throws<InvalidCastException>(() =>
            _formatter.Deserialize<Dictionary<string, string>>(PeerSerializer.Serialize(new List<string> { "a" })));
        Assert.Throws<InvalidCastException>(() => _formatter.Deserialize<Dictionary<string, string>>(
            PeerSerializer.Serialize(new Dictionary<string, int> { ["a"] = 1 })));
        // A type the safe reader would never construct, however it is named.
        Assert.Throws<InvalidCastException>(() =>
            _formatter.Deserialize<Dictionary<string, string>>(PeerSerializer.Serialize(new Version(1, 2))));
    }

    [Fact]
    public void Every_truncation_of_a_payload_is_refused_with_a_serialisation_error()
    {
        byte[] payload = Ours(Table("defaults"));

        // Lengths run from 0 to one short of the full payload. Assert.Throws wants the exact type,
        // so an end-of-stream or index error leaking out fails the test.
        for (int length = 0; length < payload.Length; length++)
        {
            byte[] cut = payload[..length];
            Assert.Throws<SerializationException>(() => _formatter.Deserialize<Dictionary<string, string>>(cut));
        }
    }

    [Fact]
    public void Every_single_bit_flip_either_decodes_to_a_table_or_is_refused_with_an_error()
    {
        byte[] payload = PeerSerializer.Serialize(Table("repeated values"));
        int refused = 0;

        for (int bit = 0; bit < payload.Length * 8; bit++)
        {
            byte[] flipped = (byte[])payload.Clone();
            // Bit 19, for example, lands in byte 2 with mask 1 << 3 = 8. The flip is made on a
            // clone, so each trial carries just one changed bit.
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            try
            {
                // A flip inside string text can still give a valid table, so the content is not
                // compared. An exception outside the filter below escapes and fails the test.
                Assert.NotNull(_formatter.Deserialize<Dictionary<string, string>>(flipped));
            }
            catch (Exception e) when (e is SerializationException or InvalidCastException)
            {
                refused++;
            }
        }

        Assert.True(refused > payload.Length, $"only {refused} of {payload.Length * 8} flips were noticed");
    }

    [Fact]
    public void An_array_that_claims_more_items_than_the_payload_holds_is_refused_before_allocating()
    {
        byte[] payload = Ours(new List<int> { 1, 2 });
        // The ArraySinglePrimitive record: tag 15, id, then the length.
        int record = Array.LastIndexOf(payload, (byte)15);
        // Skipping 5 bytes passes the one-byte tag and the four-byte id. The claimed int.MaxValue
        // ints would need about 8 GiB.
        BitConverter.GetBytes(int.MaxValue).CopyTo(payload, record + 5);

        Assert.Throws<SerializationException>(() => _formatter.Deserialize<List<int>>(payload));
    }

    [Fact]
    public void A_table_with_a_duplicate_key_is_refused()
    {
        byte[] payload = Ours(new Dictionary<string, string> { ["ab"] = "1", ["ac"] = "2" });
        // Turn the second key "ac" into "ab": the table would silently lose an entry otherwise.
        int at = Array.LastIndexOf(payload, (byte)'c');
        // Replacing one byte with one keeps the string's length prefix right, so the duplicate key
        // is the only damage. The last 'c' in the payload must belong to the second key for this
        // to hit the right spot.
        payload[at] = (byte)'b';

        Assert.Throws<SerializationException>(() => _formatter.Deserialize<Dictionary<string, string>>(payload));
    }
}
