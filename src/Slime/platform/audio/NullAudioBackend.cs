namespace Slime.Platform.Audio;

/// <summary>Plays nothing and records every play, stop and release, and the latest settings of each source.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, (float Volume, float Pitch)> _latest = new();

    public List<AudioCall> Calls { get; } = new();

    public int UpdateCount { get; private set; }

    /// <summary>Volume and pitch as the backend last heard them, or null before the first update.</summary>
    public (float Volume, float Pitch)? Latest(AudioSource source) =>
        _latest.TryGetValue(source, out var v) ? v : null;

    public void Play(AudioSource source) => Record("play", source);

    public void Stop(AudioSource source) => Record("stop", source);

    public void Update(AudioSource source)
    {
        UpdateCount++;
        _latest[source] = (source.volume, source.pitch);
    }

    public void Release(AudioSource source)
    {
        Record("release", source);
        _latest.Remove(source);
    }

    private void Record(string action, AudioSource s) =>
        Calls.Add(new AudioCall(action, s, s.clip?.name ?? "", s.volume, s.pitch, s.loop));
}
