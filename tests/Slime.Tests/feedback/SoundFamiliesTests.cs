/*
 * Checks how a slime's sound family is read from its catalogue entry and resolved, with glossy as
 * the answer for a missing or unknown name.
 */
using System.Text.Json.Nodes;

namespace Slime.Tests.Feedback;

public sealed class SoundFamiliesTests
{
    /// <summary>
    /// Builds an entry with the same values each time, and leaves the key out altogether for null
    /// instead of storing a null.
    /// </summary>
    private static JsonObject Entry(string? family)
    {
        var entry = new JsonObject
        {
            ["type"] = "TextFlow", ["name"] = "Lagoon", ["icon"] = "i", ["texture"] = "t", ["tilingX"] = 1,
            ["tilingY"] = 1, ["bumpRelaxFactor"] = 0.1, ["strength"] = 0.5, ["bounceSpeed"] = 8, ["stiffness"] = 0.5,
            ["brushSoftiness"] = 0.3, ["brushSize"] = 30,
        };
        if (family != null)
        {
            entry["soundFamily"] = family;
        }
        return entry;
    }

    [Theory]
    [InlineData("clear", eSoundFamily.Clear)]
    [InlineData("foam", eSoundFamily.Foam)]
    [InlineData(null, eSoundFamily.Glossy)]
    public void The_catalogue_entry_names_the_family_and_an_entry_without_one_sounds_glossy(string? name,
        eSoundFamily expected)
    {
        var slime = new SlimeUnitFlow(Entry(name));
        // The slime keeps the name as given, null included; the fallback to glossy happens only in
        // SoundFamilies.Of.
        Assert.Equal(name, slime.soundFamily);
        Assert.Equal(expected, SoundFamilies.Of(slime));
    }

    [Fact]
    public void An_unknown_family_is_logged_with_the_slime_and_the_name_and_sounds_glossy()
    {
        // Capturing starts before the slime is built, so the error is caught whether reading or
        // resolving logs it.
        using var log = new LogCapture();
        var slime = new SlimeUnitFlow(Entry("squeaky-7f3a"));
        Assert.Equal(eSoundFamily.Glossy, SoundFamilies.Of(slime));
        Assert.Contains(log.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal)
            && l.Contains("Lagoon", StringComparison.Ordinal) && l.Contains("squeaky-7f3a", StringComparison.Ordinal));
    }

    [Fact]
    public void A_family_that_is_not_text_makes_the_entry_malformed_like_any_other_key()
    {
        var entry = Entry(null);
        // The same entry loads without this key, so the number is what makes the constructor
        // throw.
        entry["soundFamily"] = 3;
        Assert.ThrowsAny<Exception>(() => new SlimeUnitFlow(entry));
    }
}
