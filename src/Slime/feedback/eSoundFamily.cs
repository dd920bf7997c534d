/// <summary>
/// How a slime's gestures sound; the catalogue's "soundFamily" holds the name in lower case ("glossy",
/// "crunchy", "fluffy", "clear", "metal", "foam").
/// </summary>
public enum eSoundFamily
{
    /// <summary>Wet, low squelches and trapped bubbles (jam, honey, lava).</summary>
    Glossy = 0,

    /// <summary>Bright crackles above 2 kHz (glitter, candy, frost).</summary>
    Crunchy = 1,

    /// <summary>Soft, airy, muffled (fur, clouds).</summary>
    Fluffy = 2,

    /// <summary>Clean, tonal plinks and smooth slides (marble, lagoon).</summary>
    Clear = 3,

    /// <summary>Heavy, ringing, inharmonic (liquid metal, opal).</summary>
    Metal = 4,

    /// <summary>Dense beads of tiny high bubbles (foams).</summary>
    Foam = 5,
}
