namespace Slime.Platform.Audio;

/// <summary>
/// What audio sources talk to: the window's sound device or a recorder in tests. Sources keep their own play
/// state and time; the backend only makes the sound. Every call comes from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from its beginning.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Once per frame while the source plays: follow its volume, pitch and loop flag.</summary>
    void Update(AudioSource source);

    /// <summary>The source is destroyed: free what the backend holds for it.</summary>
    void Release(AudioSource source);
}
