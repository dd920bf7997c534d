using System.Diagnostics;

namespace Slime.Platform.Audio;

/// <summary>
/// Mixes every playing source into one stereo stream and limits it, so many voices at once never go past full
/// scale. The main thread starts, changes and stops voices; the device's thread (or a test) pulls the mix with
/// <see cref="Render"/>. Gains glide over a couple of milliseconds, so a loop's start, a stop or a volume step never
/// clicks; a stopped voice fades out in well under a tenth of a second.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Where the limiter holds the mix: −1 dBFS.</summary>
    public const float DefaultCeiling = 0.891f;

    // Time constant of every gain change: short enough for a tap's attack, long enough not to click.
    private const float GlideSeconds = 0.002f;

    // Below this a fading voice is gone.
    private const float Silent = 1e-4f;

    private readonly Lock _gate = new();
    private readonly List<Voice> _voices = new();
    private readonly Dictionary<object, Voice> _current = new(ReferenceEqualityComparer.Instance);
    private readonly Limiter _limiter;
    private readonly float _glide;
    private readonly Queue<(string Clip, double Milliseconds)> _startLatencies = new();

    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position;
        public float Gain;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Stopping;
        public long StartedAt;
        public bool Heard;
    }

    public AudioMixer(int outputRate, float ceiling = DefaultCeiling)
    {
        OutputRate = Math.Max(1, outputRate);
        _limiter = new Limiter(ceiling, OutputRate);
        _glide = 1f - MathF.Exp(-1f / (OutputRate * GlideSeconds));
    }

    public int OutputRate { get; }

    public float Ceiling => _limiter.Ceiling;

    /// <summary>Voices still sounding, fading ones included.</summary>
    public int VoiceCount
    {
        get
        {
            lock (_gate)
            {
                return _voices.Count;
            }
        }
    }

    /// <summary>
    /// Whether anything can be heard or is still on its way up or down: a frame loop that waits for input should
    /// keep running while this holds, since volumes and fades move only with frames. A loop held at volume 0 does
    /// not count.
    /// </summary>
    public bool IsAudible
    {
        get
        {
            lock (_gate)
            {
                foreach (var v in _voices)
                {
                    if (v.Gain > Silent || (!v.Stopping && v.Volume > 0f))
                    {
                        return true;
                    }
                }
                return false;
            }
        }
    }

    /// <summary>
    /// Starts <paramref name="clip"/> from its beginning for <paramref name="owner"/>; a sound the owner was
    /// already playing fades out under it. <paramref name="inputTimestamp"/> (a <see cref="Stopwatch"/> reading,
    /// or 0) is when the input that caused the sound reached the game: the time until the first mixed buffer that
    /// holds it is kept for <see cref="TakeStartLatencies"/>.
    /// </summary>
    public void Play(object owner, AudioClip clip, float volume, float pitch, bool loop, long inputTimestamp = 0)
    {
        if (clip.channels is < 1 or > 2 || clip.frequency <= 0 || clip.Samples.Length < clip.channels * 2)
        {
            Log.Warning("AudioMixer", $"clip '{clip.name}' has {clip.channels} channels at {clip.frequency} Hz and "
                + $"{clip.Samples.Length} samples; it is not played");
            return;
        }
        var voice = new Voice
        {
            Clip = clip,
            // A one-shot is written with its own attack and starts at its level, so that a tap keeps its
            // transient; a loop may start anywhere in a loud clip and glides in from silence instead.
            Gain = loop ? 0f : Sanitise(volume),
            Volume = Sanitise(volume),
            Pitch = SanitisePitch(pitch),
            Loop = loop,
            StartedAt = inputTimestamp,
        };
        lock (_gate)
        {
            if (_current.TryGetValue(owner, out var old))
            {
                old.Stopping = true;
            }
            _current[owner] = voice;
            _voices.Add(voice);
        }
    }

    /// <summary>Follows the owner's volume, pitch and loop flag (volume and pitch glide there).</summary>
    public void Set(object owner, float volume, float pitch, bool loop)
    {
        lock (_gate)
        {
            if (_current.TryGetValue(owner, out var v))
            {
                v.Volume = Sanitise(volume);
                v.Pitch = SanitisePitch(pitch);
                v.Loop = loop;
            }
        }
    }

    /// <summary>Fades the owner's sound out.</summary>
    public void Stop(object owner)
    {
        lock (_gate)
        {
            if (_current.Remove(owner, out var v))
            {
                v.Stopping = true;
            }
        }
    }

    /// <summary>Fades out every sound.</summary>
    public void StopAll()
    {
        lock (_gate)
        {
            foreach (var v in _voices)
            {
                v.Stopping = true;
            }
            _current.Clear();
        }
    }

    /// <summary>Whether the owner has a sound that has not been stopped (one that has run out counts as stopped).</summary>
    public bool IsPlaying(object owner)
    {
        lock (_gate)
        {
            return _current.TryGetValue(owner, out var v) && !v.Stopping;
        }
    }

    /// <summary>
    /// Fills interleaved stereo samples with the next stretch of the mix. Called from the device's thread; holds
    /// the mixer's lock only for the mixing itself.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        long now = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                var v = _voices[i];
                if (!Mix(v, stereo, now))
                {
                    _voices.RemoveAt(i);
                    foreach (var (owner, current) in _current)
                    {
                        if (current == v)
                        {
                            _current.Remove(owner);
                            break;
                        }
                    }
                }
            }
        }
        _limiter.Process(stereo);
    }

    /// <summary>Clip name and milliseconds from input to the first mixed buffer, for sounds started since the last call.</summary>
    public List<(string Clip, double Milliseconds)> TakeStartLatencies()
    {
        lock (_gate)
        {
            var list = _startLatencies.ToList();
            _startLatencies.Clear();
            return list;
        }
    }

    // Adds one voice into the buffer; false once it has ended (run out, or faded after a stop).
    private bool Mix(Voice v, Span<float> stereo, long now)
    {
        var clip = v.Clip;
        var samples = clip.Samples;
        int channels = clip.channels;
        int frames = samples.Length / channels;
        int last = frames - 1;
        double step = v.Pitch * clip.frequency / OutputRate;
        float target = v.Stopping ? 0f : v.Volume;
        if (!v.Heard)
        {
            v.Heard = true;
            if (v.StartedAt != 0 && _startLatencies.Count < 64)
            {
                _startLatencies.Enqueue((clip.name, Stopwatch.GetElapsedTime(v.StartedAt, now).TotalMilliseconds));
            }
        }
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            if (v.Position >= last)
            {
                if (!v.Loop)
                {
                    return false;
                }
                v.Position %= last;
            }
            v.Gain += (target - v.Gain) * _glide;
            int a = (int)v.Position;
            float t = (float)(v.Position - a);
            float l0 = samples[a * channels], l1 = samples[(a + 1) * channels];
            float left = (l0 + (l1 - l0) * t) * v.Gain;
            float right = left;
            if (channels == 2)
            {
                float r0 = samples[a * 2 + 1], r1 = samples[(a + 1) * 2 + 1];
                right = (r0 + (r1 - r0) * t) * v.Gain;
            }
            stereo[i] += left;
            stereo[i + 1] += right;
            v.Position += step;
        }
        return !(v.Stopping && v.Gain < Silent);
    }

    private static float Sanitise(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private static float SanitisePitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.01f, 4f);
}
