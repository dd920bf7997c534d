namespace Slime.Studio;

/// <summary>The studio's colours and the names it offers for a new slime.</summary>
public static class StudioPalette
{
    public static readonly string[] Colors =
    [
        "#FF4F8B", "#FF7FB0", "#FFB3D1", "#E0218A", "#FF5A5C", "#FF8C42",
        "#FFB347", "#FFD23F", "#FFF07A", "#C6E86B", "#7BD389", "#3BCEAC",
        "#2EC4B6", "#6FD3FF", "#5B8CFF", "#3A6FE0", "#8A7CFF", "#B37BFF",
        "#D9A7FF", "#8E0A1E", "#7A4A12", "#C9C9D6", "#F7F4EE", "#2B2640",
    ];

    public static readonly string[] Names =
    [
        "Bubblegum Blob", "Sunny Squish", "Berry Wobble", "Minty Goo", "Cosmic Ooze", "Peachy Puff",
        "Lemon Jiggle", "Ocean Drip", "Cherry Swirl", "Velvet Gloop", "Candy Cloud", "Starry Splat",
    ];

    /// <summary>A name from the list, one not taken yet while there is one.</summary>
    public static string DefaultName(uint seed, IEnumerable<string> taken)
    {
        var used = taken.ToHashSet(StringComparer.Ordinal);
        for (int i = 0; i < Names.Length; i++)
        {
            string name = Names[(seed + i) % Names.Length];
            if (!used.Contains(name))
            {
                return name;
            }
        }
        return Names[seed % Names.Length];
    }
}
