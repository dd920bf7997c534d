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

    public static string DefaultName(uint seed) => Names[seed % (uint)Names.Length];
}
