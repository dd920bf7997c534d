using System.Text.Json.Nodes;

namespace Slime.Tests.Slimes;

public sealed class SlimeNameLookupTests
{
    private static readonly SlimeUnit[] Slimes =
        [.. new[] { "Red-jam", "Lava", "Liquid Metal", "Metal", "Fur", "Fur-2", "Case", "case" }.Select(Jelly)];

    // Regression: "--slime red-jam" was refused, the entry being Red-jam (its folder red-jam).
    [Theory]
    [InlineData("Red-jam", "Red-jam")]
    [InlineData("red-jam", "Red-jam")]
    [InlineData("LIQUID METAL", "Liquid Metal")]
    [InlineData("case", "case")] // an exact name wins over one that differs in case only
    public void A_name_matches_without_regard_to_case(string typed, string found)
    {
        Assert.Equal(found, SlimeNameLookup.Find(Slimes, typed, out _)?.name);
    }

    [Theory]
    [InlineData("red jam", "Red-jam")]
    [InlineData("metl", "Metal")]
    [InlineData("CASE", "Case,case")] // two names differ only in case: both are offered, neither is guessed
    [InlineData("Fur-3", "Fur-2,Fur")]
    [InlineData("Zebra", "")]
    public void A_miss_names_the_closest_slimes(string typed, string offered)
    {
        Assert.Null(SlimeNameLookup.Find(Slimes, typed, out var closest));
        Assert.Equal(offered, string.Join(",", closest));
    }

    private static SlimeUnit Jelly(string name) => new SlimeUnitMeshDeform(new JsonObject
    {
        ["name"] = name, ["icon"] = "i", ["texture"] = "t", ["tilingX"] = 1, ["tilingY"] = 1, ["BounceSpeed"] = 120,
        ["AreaOfEffect"] = 250, ["Pressure"] = 75, ["Stiffness"] = 12, ["SidePushFactor"] = 0.025,
    });
}
