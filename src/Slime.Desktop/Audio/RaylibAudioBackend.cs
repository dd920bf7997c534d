using Raylib_cs;
using Slime.Platform;
using Slime.Platform.Audio;

namespace Slime.Desktop.Audio;

/// <summary>
/// Plays each source as its own raylib audio stream fed from the clip's samples: our own resampling gives the
/// pitch, and the gain ramps across each buffer, so volume and pitch can change every frame without clicks.
/// With no audio device the game runs silently and says so once.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    // Frames per stream buffer: about 46 ms at 44.1 kHz, long enough for a frame hitch, short enough to follow.
    private const int BufferFrames = 2048;

    private readonly List<Voice> _voices = new();
    private readonly float[] _mix = new float[BufferFrames * 2];
    private readonly bool _ready;

    private sealed class Voice
    {
        public AudioStream Stream;
        public AudioClip? Clip;
        public double ReadPosition;
        public float Gain;
        public bool Playing;
    }

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
        {
            Log.Info("Audio", "no audio device: the game plays silently");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
    }

    public bool IsAvailable => _ready;

    public void Play(AudioSource source)
    {
        if (!_ready || source.clip is not { } clip || clip.channels is < 1 or > 2 || clip.frequency <= 0)
        {
            return;
        }
        var v = source.BackendState as Voice;
        if (v != null && v.Clip != null && (v.Clip.channels != clip.channels || v.Clip.frequency != clip.frequency))
        {
            Raylib.UnloadAudioStream(v.Stream);
            _voices.Remove(v);
            v = null;
        }
        if (v == null)
        {
            v = new Voice { Stream = Raylib.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels) };
            _voices.Add(v);
            source.BackendState = v;
        }
        v.Clip = clip;
        v.ReadPosition = 0;
        // From silence: a clip that starts loud fades in over the first buffer instead of clicking.
        v.Gain = 0;
        v.Playing = true;
        Fill(v, source);
        Raylib.PlayAudioStream(v.Stream);
    }

    public void Stop(AudioSource source)
    {
        if (source.BackendState is Voice v && v.Playing)
        {
            v.Playing = false;
            Raylib.StopAudioStream(v.Stream);
        }
    }

    public void Update(AudioSource source)
    {
        if (source.BackendState is Voice { Playing: true } v)
        {
            Fill(v, source);
        }
    }

    public void Release(AudioSource source)
    {
        if (source.BackendState is Voice v)
        {
            Raylib.UnloadAudioStream(v.Stream);
            _voices.Remove(v);
            source.BackendState = null;
        }
    }

    private void Fill(Voice v, AudioSource source)
    {
        var clip = v.Clip!;
        int channels = clip.channels;
        int frames = clip.Samples.Length / channels;
        while (frames > 1 && Raylib.IsAudioStreamProcessed(v.Stream))
        {
            float target = source.volume;
            double step = source.pitch;
            for (int i = 0; i < BufferFrames; i++)
            {
                float gain = v.Gain + (target - v.Gain) * (i / (float)BufferFrames);
                if (v.ReadPosition >= frames - 1)
                {
                    if (!source.loop)
                    {
                        for (int c = 0; c < channels; c++)
                        {
                            _mix[i * channels + c] = 0f;
                        }
                        continue;
                    }
                    v.ReadPosition %= frames - 1;
                }
                int a = (int)v.ReadPosition;
                float t = (float)(v.ReadPosition - a);
                for (int c = 0; c < channels; c++)
                {
                    float s0 = clip.Samples[a * channels + c];
                    float s1 = clip.Samples[(a + 1) * channels + c];
                    _mix[i * channels + c] = (s0 + (s1 - s0) * t) * gain;
                }
                v.ReadPosition += step;
            }
            v.Gain = target;
            fixed (float* p = _mix)
            {
                Raylib.UpdateAudioStream(v.Stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices)
        {
            Raylib.UnloadAudioStream(v.Stream);
        }
        _voices.Clear();
        if (_ready)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
