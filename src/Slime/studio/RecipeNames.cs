namespace Slime.Studio;

/// <summary>The names a recipe may use, and the shipped slimes whose clips a made slime can borrow.</summary>
public static class RecipeNames
{
    public static readonly string[] Kinds = ["jelly", "flow", "flowHue", "flowTint"];
    public static readonly string[] Finishes = ["glossy", "matte", "pearly", "metal", "clear"];
    public static readonly string[] AddIns = ["glitter", "sprinkles", "foamBeads", "bubbles", "stars"];

    /// <summary>The shipped slimes, whose squish clips a made slime can use until sound families exist.</summary>
    public static readonly string[] ShippedSounds =
    [
        "Red-jam", "Metal", "Fur-2", "Honey", "Glitter", "Marble", "Galaxy", "Clouds", "Candy",
        "Lava", "Caramel", "Lagoon", "Rainbow", "Opal", "Neon", "Pearl", "Frost", "Matcha",
    ];

    /// <summary>The sound families, each with a shipped slime of that family whose loop a made slime plays.</summary>
    public static readonly (string Family, string Loop)[] Families =
    [
        ("glossy", "Red-jam"), ("crunchy", "Glitter"), ("fluffy", "Fur-2"), ("clear", "Marble"), ("metal", "Metal"),
        ("foam", "Matcha"),
    ];

    /// <summary>Every name a recipe's sound may have: a family first, else a shipped slime's own clip.</summary>
    public static readonly string[] Sounds = [.. Families.Select(f => f.Family), .. ShippedSounds];

    public static bool IsFamily(string sound) => Array.Exists(Families, f => f.Family == sound);

    /// <summary>The loop clip's asset key: a family plays its shipped slime's loop.</summary>
    public static string SoundKey(string sound)
    {
        foreach (var (family, loop) in Families)
        {
            if (family == sound)
            {
                return "Assets/Slimes/" + loop + "/sound";
            }
        }
        return "Assets/Slimes/" + sound + "/sound";
    }
}
