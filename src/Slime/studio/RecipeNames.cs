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

    public static string SoundKey(string sound) => "Assets/Slimes/" + sound + "/sound";
}
