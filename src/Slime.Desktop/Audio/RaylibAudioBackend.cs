using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Slime.Platform;
using Slime.Platform.Audio;

namespace Slime.Desktop.Audio;

/// <summary>
/// Plays every source through one raylib audio stream that the device pulls from our own mixer in its callback:
/// the mix (with its limiter) is made when the device asks for it, so a sound started in a frame is in the next
/// buffer the device takes, a few milliseconds later, and sound keeps playing while the frame loop waits.
/// With no audio device the game runs silently and says so once.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    // The device runs at its own rate; raylib converts if it differs. 48 kHz is what sound servers run at.
    private const int OutputRate = 48000;

    // raylib keeps one callback per stream as a plain function pointer: the mixer it reads must be reachable
    // without an instance.
    private static AudioMixer? _live;

    private readonly bool _ready;
    private readonly AudioStream _stream;
    private long _inputFrameAt;

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        Mixer = new AudioMixer(OutputRate);
        if (!_ready)
        {
            Log.Info("Audio", "no audio device: the game plays silently");
            return;
        }
        // With a callback the stream's own buffers are only raylib's conversion scratch: keep them small.
        Raylib.SetAudioStreamBufferSizeDefault(512);
        _stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
        _live = Mixer;
        Raylib.SetAudioStreamCallback(_stream, &Pull);
        Raylib.PlayAudioStream(_stream);
    }

    public bool IsAvailable => _ready;

    public AudioMixer Mixer { get; }

    /// <summary>Called right after the frame's input is read: sounds started in this frame are timed from here.</summary>
    public void MarkInputFrame()
    {
        _inputFrameAt = Stopwatch.GetTimestamp();
        ReportLatencies();
    }

    public void Play(AudioSource source)
    {
        if (_ready && source.clip is { } clip)
        {
            Mixer.Play(source, clip, source.volume, source.pitch, source.loop, source.loop ? 0 : _inputFrameAt);
        }
    }

    public void Stop(AudioSource source) => Mixer.Stop(source);

    public void Update(AudioSource source) => Mixer.Set(source, source.volume, source.pitch, source.loop);

    public void Release(AudioSource source) => Mixer.Stop(source);

    // A sound should reach the device within this of the input that caused it.
    private const double LatencyBudgetMs = 30;

    private readonly List<double> _latencies = new();

    // How long from each one-shot's input frame to the buffer that carried its first sample: a line for a late
    // one, a summary on closing.
    private void ReportLatencies()
    {
        foreach (var (clip, ms) in Mixer.TakeStartLatencies())
        {
            _latencies.Add(ms);
            if (ms > LatencyBudgetMs)
            {
                Log.Warning("Audio", $"'{clip}' reached the device {ms:0.0} ms after its input frame");
            }
        }
    }

    private void ReportLatencySummary()
    {
        if (_latencies.Count == 0)
        {
            return;
        }
        var sorted = _latencies.Order().ToList();
        Log.Info("Audio", $"{sorted.Count} one-shot sounds reached the device a median {sorted[sorted.Count / 2]:0.0} ms "
            + $"and at worst {sorted[^1]:0.0} ms after their input frame; {sorted.Count(ms => ms > LatencyBudgetMs)} "
            + $"took over {LatencyBudgetMs:0} ms");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = Volatile.Read(ref _live);
            if (mixer == null)
            {
                output.Clear();
                return;
            }
            mixer.Render(output);
        }
        catch (Exception)
        {
            // Nothing may escape into the device's thread; a failed buffer is silence.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }
        ReportLatencies();
        ReportLatencySummary();
        Raylib.StopAudioStream(_stream);
        Volatile.Write(ref _live, null);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
