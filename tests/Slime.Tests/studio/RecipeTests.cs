using System.Text.Json.Nodes;
using Slime.Platform.Prefs;
using Slime.Studio;

namespace Slime.Tests.Studio;

public class RecipeTests
{
    internal static SlimeRecipe Sample(string id = "0123456789abcdef") => new()
    {
        Id = id,
        Name = "Ночная Звезда ✨",
        Kind = "flowTint",
        BaseColor = "#3A6FE0",
        SecondColor = "#F7C3E1",
        Finish = "pearly",
        AddIns = new Dictionary<string, double> { ["glitter"] = 0.75, ["stars"] = 0.25 },
        Firm = 0.2,
        Bouncy = 0.9,
        Runny = 0.6,
        Sound = "Honey",
        Seed = 4000000000,
    };

    [Fact]
    public void A_recipe_written_and_read_back_is_the_same_recipe()
    {
        var r = Sample();
        Assert.Equal(r, RecipeJson.Read(RecipeJson.Write(r)));
        var plain = Sample() with { SecondColor = null, AddIns = new Dictionary<string, double>(), Kind = "jelly" };
        Assert.Equal(plain, RecipeJson.Read(RecipeJson.Write(plain)));
    }

    public static TheoryData<string, string, string> BadRecipes()
    {
        string good = RecipeJson.Write(Sample());
        string With(Action<JsonObject> change)
        {
            var o = JsonNode.Parse(good)!.AsObject();
            change(o);
            return o.ToJsonString();
        }
        return new TheoryData<string, string, string>
        {
            { "not json", "{ \"version\": 1, ", "document" },
            { "not an object", "[1, 2]", "recipe" },
            { "a key twice", good.Replace("\"finish\"", "\"kind\": \"jelly\", \"finish\"", StringComparison.Ordinal).Replace("\"id\"", "\"id\": \"x\", \"id\"", StringComparison.Ordinal), "document" },
            { "newer version", With(o => o["version"] = 2), "version" },
            { "version as text", With(o => o["version"] = "1"), "version" },
            { "no version", With(o => o.Remove("version")), "version" },
            { "unknown kind", With(o => o["kind"] = "Mesh"), "kind" },
            { "unknown finish", With(o => o["finish"] = "sparkly"), "finish" },
            { "unknown add-in", With(o => o["addIns"]!["confetti"] = 0.5), "addIns" },
            { "add-in over 1", With(o => o["addIns"]!["glitter"] = 1.5), "addIns.glitter" },
            { "add-in negative", With(o => o["addIns"]!["stars"] = -0.1), "addIns.stars" },
            { "add-ins not an object", With(o => o["addIns"] = new JsonArray()), "addIns" },
            { "firmness over 1", With(o => o["feel"]!["firm"] = 7), "feel.firm" },
            { "bounce as text", With(o => o["feel"]!["bouncy"] = "high"), "feel.bouncy" },
            { "no feel", With(o => o.Remove("feel")), "feel" },
            { "colour without #", With(o => o["base"] = "3A6FE0"), "base" },
            { "colour with alpha", With(o => o["second"] = "#3A6FE0FF"), "second" },
            // A pattern's end of text would let a final line break through to the colour parser, which throws.
            { "colour with a line break", With(o => o["base"] = "#FF7FB0\n"), "base" },
            { "second colour with a line break", With(o => o["second"] = "#F7C3E1\n"), "second" },
            { "id with a line break", With(o => o["id"] = "0123456789abcdef\n"), "id" },
            { "unknown sound", With(o => o["sound"] = "../../etc/passwd"), "sound" },
            { "empty name", With(o => o["name"] = "   "), "name" },
            { "name of 25 characters", With(o => o["name"] = new string('ж', 25)), "name" },
            { "name with a control character", With(o => o["name"] = "a\u0007b"), "name" },
            { "name with a lone surrogate", With(o => o["name"] = "LONE").Replace("LONE", "a\\uD800b", StringComparison.Ordinal), "document" },
            { "name of stacked marks", With(o => o["name"] = "a" + new string('\u0301', 200)), "name" },
            { "bad id", With(o => o["id"] = "../x"), "id" },
            { "seed with a fraction", With(o => o["seed"] = 1.5), "seed" },
            { "seed too large", With(o => o["seed"] = 5e9), "seed" },
            { "huge", With(o => o["padding"] = new string(' ', 5000)), "recipe" },
        };
    }

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void A_bad_recipe_is_refused_naming_the_field(string what, string json, string field)
    {
        var e = Assert.Throws<RecipeProblemException>(() => RecipeJson.Read(json));
        Assert.True(e.Field == field, $"{what}: expected field {field}, got {e.Field} ({e.Why})");
    }

    [Fact]
    public void A_name_of_24_characters_in_any_script_is_kept()
    {
        // 24 text elements, some of them two UTF-16 units or a base with a combining mark.
        string name = "日本語🙂é̃Ωж" + new string('a', 17);
        Assert.Null(RecipeValidator.NameProblem(name));
        Assert.Equal(name, RecipeJson.Read(RecipeJson.Write(Sample() with { Name = name })).Name);
    }

    public static TheoryData<string, string> InvisibleCharacters() => new()
    {
        { "\u202Egpj.exe", "gpj.exe" },
        { "Blob\u200B\u2060Blob", "BlobBlob" },
        { "\u2066Iso\u2069 \u200Fmark\u200E", "Iso mark" },
        { "\uFEFFSoft\u00ADhyphen", "Softhyphen" },
        { "a\u200Db", "ab" },
        { "\u200D👩", "👩" },
        { "x\U000E0067\U000E007F", "x" },
        // What emoji need stays: joiners between pictographs, and a flag's tags.
        { "👨\u200D👩\u200D👧 family", "👨\u200D👩\u200D👧 family" },
        { "❤\uFE0F\u200D🔥", "❤\uFE0F\u200D🔥" },
        { "🏴\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F", "🏴\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F" },
    };

    // Regression: bidi overrides and zero-width characters went into names as they were, typed, imported or stored.
    [Theory]
    [MemberData(nameof(InvisibleCharacters))]
    public void A_name_keeps_no_invisible_format_characters_wherever_it_comes_from(string given, string kept)
    {
        Assert.Equal(kept, NameText.Clean(given));
        Assert.Equal(kept, new NameField { text = given }.text);
        Assert.False(NameText.HasFormat(RecipeFileName.Stem(Sample() with { Name = given })));
        Assert.Null(RecipeValidator.NameProblem(kept));
        Assert.NotNull(RecipeValidator.NameProblem(given == kept ? given + "\u202E" : given));

        var file = RecipeJson.ToNode(Sample());
        file["name"] = given;
        Assert.Equal(kept, RecipeJson.Read(file.ToJsonString()).Name);

        var prefs = new MemoryPreferenceStore();
        new MadeSlimeStore(prefs).Keep(Sample());
        var stored = JsonNode.Parse(prefs.GetString(MadeSlimeStore.Key)!)!;
        stored["slimes"]![0]!["name"] = given;
        prefs.SetString(MadeSlimeStore.Key, stored.ToJsonString());
        Assert.Equal(kept, Assert.Single(new MadeSlimeStore(prefs).Recipes).Name);
    }

    [Fact]
    public void Made_slimes_survive_a_new_store_on_the_same_preferences()
    {
        var prefs = new MemoryPreferenceStore();
        var store = new MadeSlimeStore(prefs);
        Assert.True(store.Keep(Sample("00000000000000a1")));
        Assert.True(store.Keep(Sample("00000000000000a2") with { Name = "Two" }));
        Assert.True(store.Keep(Sample("00000000000000a1") with { Name = "Edited" }));
        Assert.True(store.Delete("00000000000000a2"));

        var again = new MadeSlimeStore(prefs);
        Assert.Equal([Sample("00000000000000a1") with { Name = "Edited" }], again.Recipes);
        Assert.Single(prefs.Values, kv => kv.Key.StartsWith("MadeSlimes", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recipe_that_cannot_be_read_is_kept_aside_and_the_rest_load()
    {
        var prefs = new MemoryPreferenceStore();
        var store = new MadeSlimeStore(prefs);
        store.Keep(Sample("00000000000000b1"));
        store.Keep(Sample("00000000000000b2"));
        var doc = JsonNode.Parse(prefs.GetString(MadeSlimeStore.Key)!)!.AsObject();
        doc["slimes"]![0]!["finish"] = "chrome";
        prefs.SetString(MadeSlimeStore.Key, doc.ToJsonString());

        using var log = new LogCapture();
        var loaded = new MadeSlimeStore(prefs);
        Assert.Equal(["00000000000000b2"], loaded.Recipes.Select(r => r.Id));
        Assert.Equal(1, loaded.SetAsideCount);
        Assert.Contains(log.Lines, l => l.Contains("kept aside", StringComparison.Ordinal) && l.Contains("finish", StringComparison.Ordinal));

        // Keeping another slime writes the unreadable one back untouched.
        loaded.Keep(Sample("00000000000000b3"));
        var saved = JsonNode.Parse(prefs.GetString(MadeSlimeStore.Key)!)!.AsObject();
        Assert.Equal("chrome", (string?)saved["setAside"]![0]!["finish"]);
        Assert.Equal(2, new MadeSlimeStore(prefs).Recipes.Count);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\": 9, \"slimes\": []}")]
    [InlineData("{\"version\": 1}")]
    public void A_document_that_cannot_be_read_is_kept_aside_whole(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(MadeSlimeStore.Key, stored);
        using var log = new LogCapture();
        var store = new MadeSlimeStore(prefs);
        Assert.Empty(store.Recipes);
        Assert.Equal(stored, prefs.GetString(MadeSlimeStore.UnreadableKey));
        Assert.True(store.Keep(Sample()));
        Assert.Single(new MadeSlimeStore(prefs).Recipes);
    }

    // Regression: one place held the copy kept aside, so a second unreadable document overwrote the first.
    [Fact]
    public void Every_unreadable_document_is_kept_aside_under_a_name_of_its_own_and_none_is_overwritten()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(MadeSlimeStore.UnreadableKey, "kept aside by an earlier start");
        prefs.SetString(MadeSlimeStore.UnreadableKey + ".3", "kept aside even earlier");
        string[] newer = ["{\"version\": 2, \"slimes\": [1]}", "{\"version\": 2, \"slimes\": [2]}", "{\"version\": 2, \"slimes\": [3]}"];
        using var log = new LogCapture();
        foreach (var text in newer)
        {
            prefs.SetString(MadeSlimeStore.Key, text);
            Assert.Empty(new MadeSlimeStore(prefs).Recipes);
        }

        Assert.Equal("kept aside by an earlier start", prefs.GetString(MadeSlimeStore.UnreadableKey));
        Assert.Equal(newer[0], prefs.GetString(MadeSlimeStore.UnreadableKey + ".2"));
        Assert.Equal("kept aside even earlier", prefs.GetString(MadeSlimeStore.UnreadableKey + ".3"));
        Assert.Equal(newer[1], prefs.GetString(MadeSlimeStore.UnreadableKey + ".4"));
        Assert.Equal(newer[2], prefs.GetString(MadeSlimeStore.UnreadableKey + ".5"));
        Assert.Contains(log.Lines, l => l.Contains($"'{MadeSlimeStore.UnreadableKey}.5'", StringComparison.Ordinal));
    }

    [Fact]
    public void At_most_a_hundred_made_slimes_are_kept()
    {
        var store = new MadeSlimeStore(new MemoryPreferenceStore());
        for (int i = 0; i < MadeSlimeStore.MaxSlimes; i++)
        {
            Assert.True(store.Keep(Sample(i.ToString("x16", System.Globalization.CultureInfo.InvariantCulture))));
        }
        using var log = new LogCapture();
        Assert.False(store.Keep(Sample("ffffffffffffffff")));
        Assert.Equal(MadeSlimeStore.MaxSlimes, store.Recipes.Count);
        Assert.True(store.Keep(Sample("0000000000000005") with { Name = "Still editable" }));
    }
}

public class MadeSlimeUnitTests
{
    [Theory]
    [InlineData("crunchy", "crunchy", "Assets/Slimes/Glitter/sound")]
    [InlineData("Honey", null, "Assets/Slimes/Honey/sound")]
    public void A_sound_family_sets_the_family_and_plays_a_loop_of_that_family(string sound, string? family, string key)
    {
        var unit = MadeSlimeUnits.Create(RecipeTests.Sample() with { Kind = "jelly", Sound = sound });
        Assert.Equal(family, unit.soundFamily);
        Assert.Equal(key, unit.audioclipPath);
        Assert.Equal(0, unit.status);
    }

    [Fact]
    public void The_feel_sliders_span_the_shipped_slimes_spring_values_in_the_catalogue_fields()
    {
        var soft = (SlimeUnitMeshDeform)MadeSlimeUnits.Create(RecipeTests.Sample() with { Kind = "jelly", Firm = 0, Bouncy = 1 });
        var firm = (SlimeUnitMeshDeform)MadeSlimeUnits.Create(RecipeTests.Sample() with { Kind = "jelly", Firm = 1, Bouncy = 0 });
        // The shipped jellies run from 40 (honey) to 340 (metal) in spring rate, 5 to 19 in damping.
        Assert.InRange(soft.bounceSpeed, 40, 60);
        Assert.InRange(firm.bounceSpeed, 300, 340);
        Assert.True(soft.stiffness < firm.stiffness, "bouncy should damp less than still");
        var slow = (SlimeUnitFlow)MadeSlimeUnits.Create(RecipeTests.Sample() with { Kind = "flowHue", Runny = 0 });
        var runny = (SlimeUnitFlow)MadeSlimeUnits.Create(RecipeTests.Sample() with { Kind = "flowHue", Runny = 1 });
        Assert.True(runny.bumpRelaxFactor > slow.bumpRelaxFactor && runny.brushSize < slow.brushSize);
        Assert.IsType<SlimeUnitFlowHue>(runny);
        Assert.Equal(eSlime.TextFlowHue, runny.type);
    }
}
