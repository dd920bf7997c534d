using Slime.ContentBaker.Audio;
using Slime.ContentBaker.Core;
using Slime.ContentBaker.Looks;

namespace Slime.ContentBaker;

/// <summary>Spring values of a jelly slime (catalogue keys "BounceSpeed", "Stiffness", "Pressure", "AreaOfEffect",
/// "SidePushFactor", "Volume"): k the spring rate, c the damping rate per second, P the push, a the falloff, and the
/// share of a press's depth that rises again around the dent.</summary>
public sealed record JellyFeel(double BounceSpeed, double Stiffness, double Pressure, double AreaOfEffect, double SidePushFactor,
    double Volume = 0);

/// <summary>Values of a flow slime (catalogue keys "bounceSpeed", "stiffness", "strength", "brushSize",
/// "brushSoftiness", "bumpRelaxFactor").</summary>
public sealed record FlowFeel(double BounceSpeed, double Stiffness, double Strength, int BrushSize, double BrushSoftness, double BumpRelaxFactor);

/// <summary>One slime of the catalogue: its look, its feel and its voice.</summary>
public sealed record SlimeDef(
    string Name, string Kind, string? DisplayName, string Feel, ulong Seed, Func<ulong, Surface> Look,
    double NormalStrength, double LightBake, double Sheen, Squish Sound, int Vibration,
    JellyFeel? Jelly = null, FlowFeel? Flow = null, double HueSpeed = 0, string? Tint = null,
    double TilingX = 1, double TilingY = 1, double Metallic = 0, int PictureSize = 0)
{
    public string Folder => "slimes/" + Name.ToLowerInvariant();
    public string Key(string asset) => "Assets/Slimes/" + Name + "/" + asset;
}

public static class Slimes
{
    /// <summary>Texels down a picture of tiling 1 that the jelly in the game's opening 540 × 960 window shows one
    /// to a pixel (842 through its raised middle). A first start waits for the onboarding slimes, so theirs are
    /// baked at this size; the others keep the default, sharp in a large window.</summary>
    const int OpeningWindowTexels = 848;

    /// <summary>Pixels a side for a picture repeated <paramref name="tiling"/> times across the jelly, a multiple of
    /// 16.</summary>
    static int ForOpeningWindow(double tiling) => (int)Math.Ceiling(OpeningWindowTexels / tiling / 16) * 16;

    /// <summary>The catalogue, in tile order: the three onboarding slimes first.</summary>
    public static readonly SlimeDef[] All =
    {
        new("Red-jam", "Mesh", "Strawberry Jam", "gooey: soft and deep, slow to settle", 101, JellyLooks.Jam, 14, 0.45, 0,
            new Squish(1.4, 43, 420, 900, 6, 650, 1300, 3.2, 0.55, 0.35, 0, 0, 0.18, 0.12), 90,
            new JellyFeel(22, 8, 22, 200, 0.03, Volume: 1.3), PictureSize: ForOpeningWindow(1)),
        new("Metal", "Mesh", "Liquid Metal", "stiff: heavy and firm, springs back fast", 202, JellyLooks.Metal, 22, 0.1, 0,
            new Squish(1.6, 28, 160, 380, 4, 380, 700, 4.0, 0.8, 0.25, 0.22, 0, 0.25, 0.1), 200,
            new JellyFeel(500, 9.5, 45, 380, 0.012, Volume: 0.3), Metallic: 1, PictureSize: ForOpeningWindow(1)),
        new("Fur-2", "Mesh", "Cotton Fur", "soft: fluffy and broad, gently damped", 303, JellyLooks.Fur, 9, 0.5, 0,
            new Squish(1.8, 15, 240, 520, 5, 300, 650, 2.4, 0.55, 0.55, 0, 0, 0.3, 0.25), 40,
            new JellyFeel(70, 9, 55, 120, 0.035, Volume: 1.0), TilingX: 1.5, TilingY: 1.5,
            PictureSize: ForOpeningWindow(1.5)),
        new("Honey", "Mesh", "Golden Honey", "gooey: the slowest, sinks deep and oozes back", 404, JellyLooks.Honey, 30, 0.35, 0,
            new Squish(2.0, 23, 120, 320, 3, 260, 520, 5.0, 0.8, 0.45, 0, 0, 0.4, 0.08), 60,
            new JellyFeel(15, 9, 18, 220, 0.04, Volume: 1.4)),
        new("Glitter", "Mesh", "Glitter Galore", "bouncy: springy, wobbles after a poke", 505, JellyLooks.Glitter, 24, 0.3, 0,
            new Squish(1.2, 65, 650, 1500, 7, 900, 1800, 3.0, 0.4, 0.3, 0, 0.35, 0.12, 0.15), 120,
            new JellyFeel(260, 3.2, 95, 260, 0.025, Volume: 0.7), TilingX: 1.25, TilingY: 1.25),
        new("Marble", "Mesh", "Marble Swirl", "firm: small dents, quick return", 606, JellyLooks.Marble, 30, 0.25, 0,
            new Squish(1.0, 35, 380, 800, 6, 700, 1200, 2.6, 0.45, 0.2, 0.05, 0, 0.1, 0.1), 170,
            new JellyFeel(650, 9.5, 40, 300, 0.015, Volume: 0.25)),
        new("Galaxy", "Mesh", "Galaxy", "bouncy: floaty, long wobble", 707, JellyLooks.Galaxy, 24, 0.25, 0,
            new Squish(1.7, 38, 300, 700, 4, 500, 1000, 3.5, 0.5, 0.3, 0.08, 0.12, 0.3, 0.3), 80,
            new JellyFeel(130, 2.6, 60, 180, 0.03, Volume: 0.7)),
        new("Clouds", "Mesh", "Cloud Puff", "soft: airy, wide and weightless", 808, JellyLooks.Clouds, 10, 0.35, 0,
            new Squish(1.5, 13, 260, 560, 4, 1200, 2600, 1.8, 0.35, 0.7, 0, 0, 0.2, 0.45), 25,
            new JellyFeel(45, 8, 38, 110, 0.035, Volume: 0.9)),
        new("Candy", "Mesh", "Sprinkle Candy", "bouncy: a firm jelly bean that boings", 909, JellyLooks.Candy, 12, 0.35, 0,
            new Squish(1.1, 60, 520, 1100, 8, 800, 1500, 2.8, 0.4, 0.25, 0, 0.1, 0.08, 0.12), 140,
            new JellyFeel(420, 4.5, 100, 280, 0.02, Volume: 0.5)),

        new("Lava", "TextFlow", "Lava Flow", "gooey: thick and slow to flow back", 1010, FlowLooks.Lava, 10, 0.5, 0.25,
            new Squish(1.8, 18, 80, 220, 3, 200, 420, 5.5, 0.95, 0.4, 0, 0.25, 0.45, 0.1), 150,
            Flow: new FlowFeel(3.5, 0.72, 0.7, 52, 0.2, 0.03)),
        new("Caramel", "TextFlow", "Salted Caramel", "gooey: sticky, stretches far", 1111, FlowLooks.Caramel, 10, 0.45, 0.35,
            new Squish(1.6, 25, 200, 480, 4, 400, 800, 4.2, 0.7, 0.4, 0, 0, 0.35, 0.1), 70,
            Flow: new FlowFeel(3, 0.8, 0.8, 48, 0.6, 0.02)),
        new("Lagoon", "TextFlow", null, "watery: light, quick ripples", 1212, FlowLooks.Lagoon, 10, 0.3, 0.3,
            new Squish(1.3, 80, 420, 1250, 5, 900, 1900, 2.0, 0.3, 0.35, 0, 0, 0.12, 0.3), 50,
            Flow: new FlowFeel(4, 0.45, 1.2, 46, 0.35, 0.06)),

        new("Rainbow", "TextFlowHue", "Rainbow Swirl", "balanced: smooth, colours drift", 1313, FlowLooks.Rainbow, 10, 0.35, 0.35,
            new Squish(1.2, 50, 450, 1000, 6, 700, 1400, 3.0, 0.45, 0.3, 0, 0.08, 0.15, 0.15), 100,
            Flow: new FlowFeel(5, 0.7, 0.75, 36, 0.5, 0.05), HueSpeed: 0.025),
        new("Opal", "TextFlowHue", "Fire Opal", "silky: small brush, shimmering", 1414, FlowLooks.Opal, 10, 0.3, 0.4,
            new Squish(1.4, 40, 500, 1100, 5, 1000, 2000, 2.6, 0.35, 0.35, 0.1, 0.15, 0.2, 0.2), 110,
            Flow: new FlowFeel(4, 0.6, 1.0, 38, 0.35, 0.1), HueSpeed: 0.04),
        new("Neon", "TextFlowHue", "Neon Glow", "snappy: springs back fast, colours race", 1515, FlowLooks.Neon, 10, 0.25, 0.3,
            new Squish(1.0, 55, 600, 1400, 7, 1400, 2800, 2.2, 0.3, 0.25, 0.12, 0.2, 0.05, 0.1), 220,
            Flow: new FlowFeel(5, 0.5, 1.1, 34, 0.3, 0.15), HueSpeed: 0.12),

        new("Pearl", "TextFlowTint", "Pink Pearl", "creamy: broad and soft", 1616, FlowLooks.Pearl, 10, 0.3, 0.45,
            new Squish(1.5, 23, 300, 650, 4, 500, 1000, 3.0, 0.5, 0.45, 0, 0, 0.25, 0.2), 45,
            Flow: new FlowFeel(4, 0.78, 0.7, 44, 0.7, 0.04), Tint: "#FFB8DC"),
        new("Frost", "TextFlowTint", "Ice Frost", "crisp: small brush, springs back", 1717, FlowLooks.Frost, 12, 0.35, 0.5,
            new Squish(1.1, 45, 700, 1600, 6, 1800, 3400, 2.0, 0.3, 0.25, 0.1, 0.45, 0.05, 0.15), 180,
            Flow: new FlowFeel(5, 0.5, 1.0, 38, 0.3, 0.12), Tint: "#A8E4FF"),
        new("Matcha", "TextFlowTint", null, "foamy: big soft brush, lazy return", 1818, FlowLooks.Foam, 12, 0.35, 0.35,
            new Squish(1.6, 95, 800, 2000, 4, 1500, 3000, 1.8, 0.25, 0.5, 0, 0.1, 0.2, 0.3), 65,
            Flow: new FlowFeel(3.5, 0.82, 0.85, 52, 0.8, 0.02), Tint: "#A3D77F"),
    };
}
