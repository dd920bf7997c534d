using Slime;
using Slime.Platform;

/// <summary>Reads a slime's sound family; a missing name means glossy, an unknown one is logged once.</summary>
public static class SoundFamilies
{
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public static eSoundFamily Of(SlimeUnit? slime)
    {
        string? name = slime?.soundFamily;
        if (name == null)
        {
            return eSoundFamily.Glossy;
        }
        if (TryParse(name, out var family))
        {
            return family;
        }
        lock (Reported)
        {
            if (Reported.Add(name))
            {
                Log.Error("SoundFamilies", $"slime '{slime!.name}' names the sound family \"{name}\", which is not one "
                    + "of glossy, crunchy, fluffy, clear, metal, foam; it sounds glossy");
            }
        }
        return eSoundFamily.Glossy;
    }

    public static bool TryParse(string name, out eSoundFamily family)
    {
        foreach (var f in Enum.GetValues<eSoundFamily>())
        {
            if (name == Name(f))
            {
                family = f;
                return true;
            }
        }
        family = eSoundFamily.Glossy;
        return false;
    }

    /// <summary>The catalogue's spelling.</summary>
    public static string Name(eSoundFamily family) => family.ToString().ToLowerInvariant();

    /// <summary>Families whose slimes hold bubbles that pop under a finger.</summary>
    public static bool HasBubbles(eSoundFamily family) => family is eSoundFamily.Glossy or eSoundFamily.Foam;
}
