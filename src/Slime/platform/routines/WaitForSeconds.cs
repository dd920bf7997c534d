namespace Slime.Platform.Routines;

/// <summary>Resume a routine after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
