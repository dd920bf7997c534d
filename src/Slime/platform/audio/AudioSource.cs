using Slime.Platform.Scene;

namespace Slime.Platform.Audio;

/// <summary>
/// Plays one clip, looped or not, at a volume and pitch. Without an audio backend it only keeps its state and
/// counts the calls, so tests can see what the system asked of it.
/// </summary>
public class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool isPlaying { get; private set; }

    public int PlayCount { get; private set; }
    public int StopCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        isPlaying = clip != null;
    }

    public void Stop()
    {
        StopCount++;
        isPlaying = false;
    }
}
