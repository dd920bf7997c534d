/*
 * Pins how SaveLoad moves its string table between memory and a preference store. Initialize picks
 * the live table: the caller's defaults on a reset, with nothing stored or with an unreadable
 * value, otherwise the decoded one. Edits stay in memory until SaveData writes the whole table
 * under the key. Most round trips therefore save with one instance and load with a second one on
 * the same store. LoadData is stricter than Initialize and raises where Initialize falls back.
 */
using System.Globalization;
using System.Runtime.Serialization;
using Slime.Platform.Prefs;
using Slime.Tests.Platform.Prefs;
using Xunit;

namespace Slime.Tests.App;

public sealed class SaveLoadTests
{
    private const string Key = "Quorvel";

    private readonly MemoryPreferenceStore _store = new();

    /// <summary>
    /// Builds a new dictionary on each call, because SaveLoad may adopt and edit the one it is
    /// given.
    /// </summary>
    private static Dictionary<string, string> Defaults() => new()
    {
        ["screen"] = "Loading", ["tutorialState"] = "-1", ["vibrate"] = "0", ["sound"] = "1",
        ["language"] = "en", ["lastSlime"] = "", ["lastVersion"] = "1.0",
    };

    /// <summary>
    /// Writes a table in the encoding SaveLoad reads, so a test can begin with an earlier save in
    /// place.
    /// </summary>
    private void Store(Dictionary<string, string> table) =>
        _store.SetString(Key, new DataConverter().EncodeObject(table));

    [Fact]
    public void Reset_ignores_the_stored_table_and_the_next_save_replaces_it()
    {
        Store(new Dictionary<string, string> { ["sound"] = "0" });
        Dictionary<string, string> defaults = Defaults();
        var save = new SaveLoad(defaults, _store);

        save.Initialize(Key, reset: true);
        save.SaveData();

        Assert.Same(defaults, save._playerData);
        // Comparing lists of pairs checks the order of the entries as well as their content.
        Assert.Equal(defaults.ToList(), new DataConverter().DecodeObject<Dictionary<string, string>>(
            _store.GetString(Key)!).ToList());
    }

    [Fact]
    public void With_nothing_stored_the_defaults_object_itself_is_live_and_nothing_is_written()
    {
        Dictionary<string, string> defaults = Defaults();
        var save = new SaveLoad(defaults, _store);

        save.Initialize(Key, reset: false);
        save.SetData("sound", "0");

        Assert.Empty(_store.Values);
        // The edit shows in the caller's own dictionary because SaveLoad holds that object, not a
        // copy.
        Assert.Equal("0", defaults["sound"]);
    }

    [Fact]
    public void A_loaded_table_answers_missing_keys_with_the_callers_fallback_not_the_defaults()
    {
        Store(new Dictionary<string, string> { ["screen"] = "Game" });
        var save = new SaveLoad(Defaults(), _store);

        save.Initialize(Key, reset: false);

        Assert.Equal("Game", save.GetData("screen", null));
        // The defaults do have a language, but a loaded table replaces them entirely and is not
        // merged with them, so only the fallback passed in can answer.
        Assert.Null(save.GetData("language", null));
        Assert.Equal("fallback", save.GetData("language", "fallback"));
    }

    [Fact]
    public void Replacing_a_value_keeps_its_place_through_a_save_and_a_load()
    {
        var save = new SaveLoad(Defaults(), _store);
        save.Initialize(Key, reset: false);
        save.SetData("vibrate", "1");
        save.SetData("new", "x");
        save.SaveData();

        // Empty defaults ensure that whatever is found below came from the store.
        var again = new SaveLoad([], _store);
        again.Initialize(Key, reset: false);

        // Order matters here: vibrate keeps third place although its value was replaced, and the
        // new key goes last.
        Assert.Equal(["screen", "tutorialState", "vibrate", "sound", "language", "lastSlime", "lastVersion", "new"],
            again._playerData.Keys);
        Assert.Equal("1", again.GetData("vibrate", null));
    }

    [Fact]
    public void LoadData_with_nothing_stored_raises_the_stores_own_message()
    {
        var save = new SaveLoad(Defaults(), _store);
        save.Initialize(Key, reset: false);

        // Initialize accepted the empty store just above; calling LoadData directly does not.
        var error = Assert.ThrowsAny<Exception>(save.LoadData);

        Assert.Equal("No Quorvel to load.", error.Message);
    }

    /// <summary>
    /// Each row fails at a later stage: the text is not base64, the bytes do not deserialize, or
    /// they deserialize to a list where a dictionary is needed.
    /// </summary>
    public static TheoryData<string, Type> Unreadable => new()
    {
        { "not base64 at all!", typeof(FormatException) },
        { Convert.ToBase64String([0, 1, 2, 3, 4, 5]), typeof(SerializationException) },
        { new DataConverter().EncodeObject(new List<string> { "a" }), typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void LoadData_raises_on_an_unreadable_value(string stored, Type error)
    {
        _store.SetString(Key, stored);
        // The key is set directly because Initialize would catch the failure and fall back to the
        // defaults.
        var save = new SaveLoad(Defaults(), _store) { _saveKey = Key };

        Assert.IsType(error, Record.Exception(save.LoadData));
    }

    /// <summary>
    /// Nested so that the collection applies just to the tests that read SaveLoad's log lines,
    /// which other tests could otherwise add to.
    /// </summary>
    [Collection(LogCaptureCollection.Name)]
    public sealed class WhenTheStoredTableIsUnreadable
    {
        [Theory]
        [MemberData(nameof(Unreadable), MemberType = typeof(SaveLoadTests))]
        public void Start_up_uses_the_defaults_keeps_the_value_aside_and_logs_one_line(string stored, Type error)
        {
            // The rows are shared with the LoadData test; the exception type plays no part here.
            _ = error;
            var store = new MemoryPreferenceStore();
            store.SetString(Key, stored);
            // Occupies the first slot, so the new copy has to take number 2 and leave this one
            // intact.
            store.SetString(Key + ".unreadable-1", "an earlier one");
            Dictionary<string, string> defaults = Defaults();
            var save = new SaveLoad(defaults, store);
            using var log = new LogCapture();

            save.Initialize(Key, reset: false);

            Assert.Same(defaults, save._playerData);
            Assert.Equal(stored, store.GetString(Key + ".unreadable-2"));
            Assert.Equal("an earlier one", store.GetString(Key + ".unreadable-1"));
            // The unreadable value is copied, not moved: it stays under its own key until a save
            // replaces it.
            Assert.Equal(stored, store.GetString(Key));
            string line = Assert.Single(log.Lines, l => l.Contains("SaveLoad", StringComparison.Ordinal));
            Assert.Contains("'Quorvel.unreadable-2'", line, StringComparison.Ordinal);
            Assert.Contains("starting from the defaults", line, StringComparison.Ordinal);
        }

        // Regression: the same damaged save was copied aside again at every start, piling up copies.
        [Fact]
        public void An_unreadable_value_is_kept_aside_once_however_often_the_game_starts()
        {
            var store = new MemoryPreferenceStore();
            store.SetString(Key, "damaged one");
            using var log = new LogCapture();

            // The value stays in the store after each start, so the second and third starts meet
            // it again and must recognise the existing copy.
            for (int start = 0; start < 3; start++)
            {
                new SaveLoad(Defaults(), store).Initialize(Key, reset: false);
            }
            // Different content needs a copy of its own, yet two starts on it must still add just
            // one.
            store.SetString(Key, "damaged two");
            new SaveLoad(Defaults(), store).Initialize(Key, reset: false);
            new SaveLoad(Defaults(), store).Initialize(Key, reset: false);

            Assert.Equal("damaged one", store.GetString(Key + ".unreadable-1"));
            Assert.Equal("damaged two", store.GetString(Key + ".unreadable-2"));
            Assert.False(store.HasKey(Key + ".unreadable-3"));
            // With one line per start, the first three concern the first value. The rest must name
            // copy 2, even for the last start, which copies nothing new.
            Assert.All(log.Lines.Where(l => l.Contains("SaveLoad", StringComparison.Ordinal)).Skip(3),
                l => Assert.Contains("'Quorvel.unreadable-2'", l, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void GetDataDouble_parses_in_the_current_culture_and_fails_on_absent_or_non_numbers()
    {
        var save = new SaveLoad(new Dictionary<string, string>
        {
            ["n"] = 2.5.ToString(CultureInfo.CurrentCulture),
            ["t"] = "abc"
        }, _store);
        save.Initialize(Key, reset: false);

        Assert.Equal(2.5, save.GetDataDouble("n"));
        Assert.Throws<KeyNotFoundException>(() => save.GetDataDouble("missing"));
        Assert.Throws<FormatException>(() => save.GetDataDouble("t"));
    }

    [Fact]
    public void Nested_lists_and_maps_survive_a_save_and_a_load_as_entries()
    {
        var save = new SaveLoad(Defaults(), _store);
        save.Initialize(Key, reset: false);
        save.SetList("ints", new[] { 3, 1, 2 });
        // Covers a non-ASCII character and an empty string, which must come back as an entry and
        // not vanish.
        save.SetList("names", new List<string> { "ж", "" });
        save.SetDictionary("scores", new Dictionary<string, double> { ["a"] = 0.5 });
        save.SaveData();

        var again = new SaveLoad([], _store);
        again.Initialize(Key, reset: false);

        Assert.Equal([3, 1, 2], again.GetList<int>("ints"));
        Assert.Equal(["ж", ""], again.GetList<string>("names"));
        Assert.Equal(0.5, again.GetDictionary<string, double>("scores")["a"]);
        Assert.Throws<KeyNotFoundException>(() => again.GetList<int>("missing"));
        // The entry exists but holds strings, so the failure is a cast and not a missing key.
        Assert.Throws<InvalidCastException>(() => again.GetList<int>("names"));
    }

    [Fact]
    public void Element_types_outside_strings_and_numbers_are_refused_and_the_table_is_untouched()
    {
        var save = new SaveLoad(Defaults(), _store);
        save.Initialize(Key, reset: false);

        Assert.Throws<NotSupportedException>(() => save.SetList("flags", new List<bool> { true }));
        Assert.Throws<NotSupportedException>(() =>
            save.SetDictionary("when", new Dictionary<string, DateTime> { ["a"] = DateTime.MinValue }));

        // Compares with a fresh Defaults() because the live table is the very dictionary passed in
        // above; comparing it with itself would prove nothing.
        Assert.Equal(Defaults().ToList(), save._playerData.ToList());
    }
}
