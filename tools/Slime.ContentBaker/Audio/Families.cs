namespace Slime.ContentBaker.Audio;

/// <summary>
/// Sound families: what a slime's squish sounds like as a kind of material. The catalogue names each slime's family
/// ("soundFamily"); the game shapes its gesture sounds by it, and the bake shapes the slime's loop by it: the slime's
/// own recipe keeps its rhythm, length and seed, and the family moves its bands where the material sounds.
/// </summary>
public static class Families
{
    public static readonly string[] Names = { "glossy", "crunchy", "fluffy", "clear", "metal", "foam" };

    static readonly Dictionary<string, string> BySlime = new(StringComparer.Ordinal)
    {
        ["Red-jam"] = "glossy", ["Honey"] = "glossy", ["Lava"] = "glossy", ["Caramel"] = "glossy",
        ["Glitter"] = "crunchy", ["Candy"] = "crunchy", ["Neon"] = "crunchy", ["Frost"] = "crunchy",
        ["Fur-2"] = "fluffy", ["Clouds"] = "fluffy", ["Pearl"] = "fluffy",
        ["Marble"] = "clear", ["Galaxy"] = "clear", ["Lagoon"] = "clear", ["Rainbow"] = "clear",
        ["Metal"] = "metal", ["Opal"] = "metal",
        ["Matcha"] = "foam",
    };

    /// <summary>The family of a slime of the catalogue (every slime has one).</summary>
    public static string Of(SlimeDef d) => BySlime.TryGetValue(d.Name, out var f)
        ? f
        : throw new InvalidOperationException($"slime {d.Name} has no sound family");

    /// <summary>The slime's recipe moved into its family's bands.</summary>
    public static Squish Voice(SlimeDef d)
    {
        var s = d.Sound;
        // Where the slime's own band sits between its low and high ends, kept inside the family's range.
        double Place(double lo, double hi, double at) => lo * Math.Pow(hi / lo, Math.Clamp(at, 0, 1));
        double at = Math.Log(Math.Sqrt(s.SquelchLo * s.SquelchHi) / 250) / Math.Log(2400.0 / 250);
        return Of(d) switch
        {
            "glossy" => s with
            {
                SquelchLo = Place(180, 380, at),
                SquelchHi = Place(420, 800, at),
                Q = Math.Max(s.Q, 4),
                BubbleLo = 180,
                BubbleHi = 650,
                BubbleRate = Math.Max(s.BubbleRate, 25),
                Crackle = 0,
                Ring = 0,
                Air = 0.04,
                Body = Math.Max(s.Body, 0.35),
                Bed = Math.Max(s.Bed, 0.35),
                TopHz = 3200,
            },
            "crunchy" => s with
            {
                SquelchLo = Place(2200, 3000, at),
                SquelchHi = Place(3600, 5200, at),
                Q = 1.4,
                Crackle = 2.6,
                CrackleLo = 2500,
                CrackleHi = 8000,
                BubbleLo = 1800,
                BubbleHi = 3600,
                BubbleRate = s.BubbleRate * 0.5,
                Ring = 0,
                Body = 0.02,
                Bed = 0.1,
                Air = 0.5,
                TopHz = 9500,
            },
            "fluffy" => s with
            {
                SquelchLo = Place(220, 320, at),
                SquelchHi = Place(500, 760, at),
                Q = 0.8,
                Crackle = 0,
                Ring = 0,
                BubbleRate = Math.Min(s.BubbleRate, 10),
                BubbleLo = 220,
                BubbleHi = 420,
                Air = 0.6,
                Bed = Math.Max(s.Bed, 0.6),
                Body = 0.25,
                TopHz = 1500,
            },
            "clear" => s with
            {
                SquelchLo = Place(900, 1200, at),
                SquelchHi = Place(1500, 2000, at),
                Q = 7,
                Crackle = 0,
                Ring = 0,
                BubbleLo = 900,
                BubbleHi = 2000,
                BubbleRate = Math.Max(s.BubbleRate, 40),
                Bed = 0.1,
                Air = 0.05,
                Body = 0.05,
                TopHz = 7000,
            },
            "metal" => s with
            {
                SquelchLo = Place(700, 900, at),
                SquelchHi = Place(1200, 1600, at),
                Q = 6,
                Ring = 0.6,
                Crackle = 0,
                BubbleLo = 500,
                BubbleHi = 1000,
                Bed = 0.15,
                Air = 0.08,
                Body = 0.08,
                TopHz = 6500,
            },
            _ => s with
            {
                SquelchLo = 1300,
                SquelchHi = 2600,
                Q = 2,
                BubbleRate = 160,
                BubbleLo = 1800,
                BubbleHi = 4200,
                Crackle = 0.2,
                CrackleLo = 3000,
                CrackleHi = 6000,
                Ring = 0,
                Body = 0.03,
                Bed = 0.15,
                Air = 0.3,
                TopHz = 8000,
            },
        };
    }
}
