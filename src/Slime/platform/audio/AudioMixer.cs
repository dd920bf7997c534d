using System.Collections.Concurrent;
using System.Diagnostics;

namespace Slime.Platform.Audio;

/// <summary>
/// Mixes every playing source into one stereo stream and limits it, so many voices at once never go past full
/// scale. The main thread starts, changes and stops voices; the device's thread (or a test) pulls the mix with
/// <see cref="Render"/>. Gains glide over a couple of milliseconds, so a loop's start, a stop or a volume step never
/// clicks; a stopped voice fades out in well under a tenth of a second.
/// </summary>
/// <remarks>
/// The two threads never wait on each other: the main thread's calls go into a queue of commands
/// (compare-and-swap, never a mutex) that <see cref="Render"/> takes in before it mixes, and what the main thread
/// asks back (is it playing, is it audible) it answers from its own record of the voices and from what the mixer
/// last published on each voice.
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>Where the limiter holds the mix: −1 dBFS.</summary>
    public const float DefaultCeiling = 0.891f;

    // Time constant of every gain change: short enough for a tap's attack, long enough not to click.
    private const float GlideSeconds = 0.002f;

    // Below this a fading voice is gone.
    private const float Silent = 1e-4f;

    private const int MostLatencies = 64;

    private enum Change { Play, Set, Stop, StopAll }

    private readonly record struct Command(Change Change, Voice? Voice, float Volume, float Pitch, bool Loop);

    private readonly ConcurrentQueue<Command> _commands = new();
    private readonly Limiter _limiter;
    private readonly float _glide;
    private readonly ConcurrentQueue<(string Clip, double Milliseconds)> _startLatencies = new();

    // The main thread's own: the latest voice of each owner, and every voice not yet known to have ended.
    private readonly Dictionary<object, Voice> _current = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _started = new();

    // The device thread's own.
    private readonly List<Voice> _mixing = new();

    private sealed class Voice
    {
        public required AudioClip Clip;

        // Written by the main thread only.
        public bool StopAsked;
        public float AskedVolume;

        // Written by the mixer only; the main thread reads the two it publishes.
        public double Position;
        public float Gain;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Stopping;
        public long StartedAt;
        public bool Heard;
        public float PublishedGain;
        public volatile bool Ended;
    }

    public AudioMixer(int outputRate, float ceiling = DefaultCeiling)
    {
        OutputRate = Math.Max(1, outputRate);
        _limiter = new Limiter(ceiling, OutputRate);
        _glide = 1f - MathF.Exp(-1f / (OutputRate * GlideSeconds));
    }

    public int OutputRate { get; }

    public float Ceiling => _limiter.Ceiling;

    /// <summary>Voices still sounding, fading ones included (main thread).</summary>
    public int VoiceCount
    {
        get
        {
            Prune();
            return _started.Count;
        }
    }

    /// <summary>
    /// Whether anything can be heard or is still on its way up or down: a frame loop that waits for input should
    /// keep running while this holds, since volumes and fades move only with frames. A loop held at volume 0 does
    /// not count (main thread).
    /// </summary>
    public bool IsAudible
    {
        get
        {
            Prune();
            foreach (var v in _started)
            {
                if (Volatile.Read(ref v.PublishedGain) > Silent || (!v.StopAsked && v.AskedVolume > 0f))
                {
                    return true;
                }
            }
            return false;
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
        float level = Sanitise(volume);
        var voice = new Voice
        {
            Clip = clip,
            // A one-shot is written with its own attack and starts at its level, so that a tap keeps its
            // transient; a loop may start anywhere in a loud clip and glides in from silence instead.
            Gain = loop ? 0f : level,
            PublishedGain = loop ? 0f : level,
            Volume = level,
            AskedVolume = level,
            Pitch = SanitisePitch(pitch),
            Loop = loop,
            StartedAt = inputTimestamp,
        };
        if (_current.TryGetValue(owner, out var old))
        {
            old.StopAsked = true;
            _commands.Enqueue(new Command(Change.Stop, old, 0f, 0f, false));
        }
        _current[owner] = voice;
        Prune();
        _started.Add(voice);
        _commands.Enqueue(new Command(Change.Play, voice, 0f, 0f, false));
    }

    /// <summary>Follows the owner's volume, pitch and loop flag (volume and pitch glide there).</summary>
    public void Set(object owner, float volume, float pitch, bool loop)
    {
        if (_current.TryGetValue(owner, out var v) && !v.Ended)
        {
            v.AskedVolume = Sanitise(volume);
            _commands.Enqueue(new Command(Change.Set, v, v.AskedVolume, SanitisePitch(pitch), loop));
        }
    }

    /// <summary>Fades the owner's sound out.</summary>
    public void Stop(object owner)
    {
        if (_current.Remove(owner, out var v))
        {
            v.StopAsked = true;
            _commands.Enqueue(new Command(Change.Stop, v, 0f, 0f, false));
        }
    }

    /// <summary>Fades out every sound.</summary>
    public void StopAll()
    {
        foreach (var v in _started)
        {
            v.StopAsked = true;
        }
        _current.Clear();
        _commands.Enqueue(new Command(Change.StopAll, null, 0f, 0f, false));
    }

    /// <summary>Whether the owner has a sound that has not been stopped (one that has run out counts as stopped).</summary>
    public bool IsPlaying(object owner) => _current.TryGetValue(owner, out var v) && !v.StopAsked && !v.Ended;

    /// <summary>
    /// Fills interleaved stereo samples with the next stretch of the mix. Called from the device's thread; it takes
    /// in the main thread's commands first and waits on nothing.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        TakeCommands();
        long now = Stopwatch.GetTimestamp();
        for (int i = _mixing.Count - 1; i >= 0; i--)
        {
            var v = _mixing[i];
            bool goesOn = Mix(v, stereo, now);
            Volatile.Write(ref v.PublishedGain, v.Gain);
            if (!goesOn)
            {
                _mixing.RemoveAt(i);
                v.Ended = true;
            }
        }
        _limiter.Process(stereo);
    }

    /// <summary>Clip name and milliseconds from input to the first mixed buffer, for sounds started since the last call.</summary>
    public List<(string Clip, double Milliseconds)> TakeStartLatencies()
    {
        var list = new List<(string, double)>();
        while (_startLatencies.TryDequeue(out var latency))
        {
            list.Add(latency);
        }
        return list;
    }

    private void TakeCommands()
    {
        while (_commands.TryDequeue(out var c))
        {
            switch (c.Change)
            {
                case Change.Play:
                    _mixing.Add(c.Voice!);
                    break;
                case Change.Set:
                    c.Voice!.Volume = c.Volume;
                    c.Voice.Pitch = c.Pitch;
                    c.Voice.Loop = c.Loop;
                    break;
                case Change.Stop:
                    c.Voice!.Stopping = true;
                    break;
                case Change.StopAll:
                    foreach (var v in _mixing)
                    {
                        v.Stopping = true;
                    }
                    break;
            }
        }
    }

    // Forgets voices the mixer has finished with (main thread).
    private void Prune() => _started.RemoveAll(v => v.Ended);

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
            if (v.StartedAt != 0 && _startLatencies.Count < MostLatencies)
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
