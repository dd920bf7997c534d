/*
 * Feeds damaged save tables to the start-up path and expects it to get through them. Three encoded
 * seeds go to the fuzzer, and each mutated result becomes the stored string of a fresh store,
 * which a new SaveLoad initialises from and reads once. The first run damages the decoded bytes,
 * the second the Base64 text itself.
 */
using System.Text;
using Slime.Platform.Prefs;
using Xunit;

namespace Slime.Tests.App;

/// <summary>Damaged save tables at start-up: each is read or kept aside; start-up always goes on.</summary>
[Collection(Fuzz.Collection)]
public sealed class SaveTableFuzzTests
{
    private static Dictionary<string, string> Table() => new()
    {
        ["screen"] = "Collection", ["tutorialState"] = "3", ["vibrate"] = "1", ["sound"] = "0", ["language"] = "en",
        ["lastSlime"] = "", ["lastVersion"] = "1.0.0",
    };

    [Fact]
    public void Mutated_save_bytes_and_text_never_stop_start_up()
    {
        var converter = new DataConverter();
        byte[] table = Convert.FromBase64String(converter.EncodeObject(Table()));
        byte[] empty = Convert.FromBase64String(converter.EncodeObject(new Dictionary<string, string>()));
        // A valid encoding of the wrong shape: a list where a table is expected.
        byte[] list = Convert.FromBase64String(converter.EncodeObject(new List<string> { "a", "ж" }));

        void Start(string stored)
        {
            var store = new MemoryPreferenceStore();
            store.SetString("Quorvel", stored);
            var save = new SaveLoad(Table(), store);
            save.Initialize("Quorvel", reset: false);
            save.GetData("screen", null);
        }

        // Encoding the mutated bytes again keeps the Base64 valid, so the damage reaches the table
        // format behind it.
        Fuzz.Run("save table (bytes)", [table, empty, list], 3000, 8, bytes => Start(Convert.ToBase64String(bytes)),
            _ => false);
        Fuzz.Run("save table (text)", [Encoding.ASCII.GetBytes(converter.EncodeObject(Table()))], 1000, 9,
            bytes => Start(Encoding.UTF8.GetString(bytes)), _ => false);
    }
}
