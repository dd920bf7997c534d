using BenchmarkDotNet.Attributes;
using Slime.Platform.Audio;

namespace Slime.Benchmarks;

/// <summary>
/// What the device's callback costs: one 10 ms buffer of the mix (480 frames at 48 kHz) with the squish loop and a
/// number of gesture voices playing, limiter included. It must stay far below the buffer's own 10 ms and allocate
/// nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    private readonly float[] _buffer = new float[480 * 2];
    private AudioMixer _mixer = null!;

    [Params(1, 12)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(48000);
        var clip = new AudioClip(Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f) * 0.7f).ToArray(), 1, 44100);
        for (int i = 0; i < Voices; i++)
        {
            _mixer.Play(new object(), clip, 0.8f, 0.8f + 0.05f * i, loop: true);
        }
    }

    [Benchmark]
    public void RenderTenMilliseconds() => _mixer.Render(_buffer);
}
