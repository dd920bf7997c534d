using Slime.Platform.Scene;

/// <summary>
/// The squish player: the current slime's sound, faded up while the slime is pressed, and the vibrator kept
/// running meanwhile. The simulation on screen writes <see cref="touch"/> once per frame.
/// </summary>
public class AudioManager : Component
{
    public float maxVolumeLevel = 1;
    public float volumeStep = 0.05f;
    public int vibroLevel;
    public bool touch;
    public bool PlaySound = true;
    public bool DoVibrate = true;
    public float timer;
}
