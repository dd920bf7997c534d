namespace Slime.Platform.Audio;

/// <summary>
/// A backend for tests that both records what the sources asked for and really mixes it: every play, stop and
/// release in <see cref="Calls"/>, every per-frame change in <see cref="Updates"/>, and the limited stereo mix of
/// the whole run in <see cref="Output"/> (call <see cref="RenderFrame"/> once a frame, as the device would pull it).
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private float[] _buffer = [];
    private double _owed;

    public RecordingAudioBackend(int outputRate = 48000) => Mixer = new AudioMixer(outputRate);

    public AudioMixer Mixer { get; }

    public List<AudioCall> Calls { get; } = new();

    public List<AudioCall> Updates { get; } = new();

    /// <summary>Interleaved stereo samples of the mix so far.</summary>
    public List<float> Output { get; } = new();

    public void Play(AudioSource source)
    {
        Record(Calls, "play", source);
        if (source.clip != null)
        {
            Mixer.Play(source, source.clip, source.volume, source.pitch, source.loop);
        }
    }

    public void Stop(AudioSource source)
    {
        Record(Calls, "stop", source);
        Mixer.Stop(source);
    }

    public void Update(AudioSource source)
    {
        Record(Updates, "update", source);
        Mixer.Set(source, source.volume, source.pitch, source.loop);
    }

    public void Release(AudioSource source)
    {
        Record(Calls, "release", source);
        Mixer.Stop(source);
    }

    /// <summary>Mixes <paramref name="seconds"/> more of the output (fractions of a frame carry over).</summary>
    public void RenderFrame(float seconds)
    {
        _owed += seconds * Mixer.OutputRate;
        int frames = (int)_owed;
        _owed -= frames;
        if (frames <= 0)
        {
            return;
        }
        if (_buffer.Length < frames * 2)
        {
            _buffer = new float[frames * 2];
        }
        var span = _buffer.AsSpan(0, frames * 2);
        Mixer.Render(span);
        foreach (float s in span)
        {
            Output.Add(s);
        }
    }

    private static void Record(List<AudioCall> list, string action, AudioSource s) =>
        list.Add(new AudioCall(action, s, s.clip?.name ?? "", s.volume, s.pitch, s.loop));
}
