using Slime;
using Slime.Platform;
using Slime.Platform.Audio;
using Slime.Platform.Scene;

/// <summary>
/// The squish player: the current slime's sound, faded up while the slime is pressed, and the vibrator kept
/// running meanwhile. The simulation on screen writes <see cref="touch"/> in its update, so this one updates after
/// it and hears a press in the frame it lands.
/// </summary>
[UpdatesAfter(typeof(Jellyfier), typeof(experemental.JellyfierExperemental), typeof(DrawingOnTextureNoBrush))]
public class AudioManager : Component
{
    private const long VibrationMilliseconds = 100;

    public AudioSource? _audioSource;
    public float maxVolumeLevel = 1;
    public float volumeStep = 0.05f;
    public int vibroLevel;
    public bool touch;
    public bool PlaySound = true;
    public bool DoVibrate = true;
    public float timer;

    private bool _reportedNoSource;

    /// <summary>Restarts the source with the slime's sound; volume, pitch and the pitch timer carry over.</summary>
    public void Setup(SlimeUnit slime)
    {
        if (Source() is { } source)
        {
            source.Stop();
            source.clip = slime.audioclip;
            source.Play();
        }
        vibroLevel = slime.vibroLevel;
    }

    /// <summary>Ends a press at once, for a slime put away or an application paused while it was held.</summary>
    public void EndPress() => touch = false;

    /// <summary>A paused application is silent at once and ends any press; resuming starts from silence.</summary>
    protected internal override void OnPause(bool paused)
    {
        if (!paused)
        {
            return;
        }
        EndPress();
        if (_audioSource != null)
        {
            _audioSource.volume = 0f;
        }
    }

    protected internal override void OnUpdate()
    {
        if (PlaySound)
        {
            HandleAudioFade();
        }
        else if (Source() is { } source)
        {
            source.volume = 0f;
        }
        if (touch && DoVibrate)
        {
            // Renewed every pressed frame without cancelling, so the buzz is unbroken and ends soon after release.
            Engine.Vibrator.Vibrate(VibrationMilliseconds, vibroLevel, false);
        }
    }

    /// <summary>Moves the volume one step toward full while pressed, toward silence otherwise.</summary>
    public void HandleAudioFade()
    {
        var source = Source();
        if (source == null)
        {
            return;
        }
        float volume = source.volume;
        if (touch)
        {
            if (volume < maxVolumeLevel)
            {
                source.volume = MathF.Min(volume + volumeStep, maxVolumeLevel);
            }
        }
        else if (volume > 0f)
        {
            source.volume = MathF.Max(volume - volumeStep, 0f);
        }
        if (source.clip != null)
        {
            RandomisePitch();
        }
    }

    /// <summary>A new random pitch once per play-through of the clip at normal pitch.</summary>
    public void RandomisePitch()
    {
        var source = Source();
        if (source?.clip == null)
        {
            return;
        }
        timer += Engine.Time.deltaTime;
        if (timer >= source.clip.length)
        {
            timer = 0f;
            source.pitch = Engine.Random.Range(0.5f, 1.5f);
        }
    }

    private AudioSource? Source()
    {
        if (_audioSource == null && !_reportedNoSource)
        {
            _reportedNoSource = true;
            Log.Error(nameof(AudioManager), "no audio source is configured; the squish sound stays silent");
        }
        return _audioSource;
    }
}
