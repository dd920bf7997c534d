using Slime.Platform.Audio;

namespace Slime.Tests.Platform.Audio;

public sealed class AudioMixerTests
{
    private static AudioClip Square(float level, int frames = 44100, string name = "square") =>
        new(Enumerable.Range(0, frames).Select(i => (i / 50) % 2 == 0 ? level : -level).ToArray(), 1, 44100, name);

    private static float[] Render(AudioMixer mixer, int frames)
    {
        var buf = new float[frames * 2];
        mixer.Render(buf);
        return buf;
    }

    [Fact]
    public void Twenty_full_scale_voices_at_once_stay_under_the_ceiling_and_come_back_up_afterwards()
    {
        var mixer = new AudioMixer(48000);
        var owners = Enumerable.Range(0, 20).Select(_ => new object()).ToList();
        foreach (var o in owners)
        {
            mixer.Play(o, Square(1f, 4800), 1f, 1f, loop: false);
        }
        var loud = Render(mixer, 4800);
        Assert.True(loud.Max(MathF.Abs) <= mixer.Ceiling, $"peak {loud.Max(MathF.Abs)}");
        Assert.True(loud.Max(MathF.Abs) > 0.85f * mixer.Ceiling);

        // After the pile-up a single quiet voice is heard at its own level again, not pushed down.
        mixer.Play(new object(), Square(0.25f), 1f, 1f, loop: true);
        Render(mixer, 48000);
        var quiet = Render(mixer, 4800);
        Assert.InRange(quiet.Max(MathF.Abs), 0.24f, 0.26f);
    }

    [Fact]
    public void A_voice_with_broken_samples_is_silence_rather_than_noise()
    {
        var mixer = new AudioMixer(48000);
        mixer.Play(new object(), new AudioClip([float.NaN, float.PositiveInfinity, 0.5f, float.NaN], 1, 44100), 1f, 1f, true);
        var buf = Render(mixer, 1000);
        Assert.All(buf, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= mixer.Ceiling));
    }

    [Fact]
    public void A_stopped_voice_fades_out_in_a_few_milliseconds_and_is_gone()
    {
        var mixer = new AudioMixer(48000);
        var owner = new object();
        mixer.Play(owner, Square(0.5f), 1f, 1f, loop: true);
        Render(mixer, 4800);
        mixer.Stop(owner);
        Assert.False(mixer.IsPlaying(owner));
        var fade = Render(mixer, 4800);
        float tail = fade.Skip(2 * 960).Max(MathF.Abs);
        Assert.True(tail < 1e-3f, $"still {tail} 20 ms after the stop");
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Theory]
    [InlineData(1f, 44100, 48000)]
    [InlineData(2f, 44100, 48000)]
    [InlineData(0.5f, 48000, 44100)]
    public void A_one_shot_lasts_its_length_at_its_pitch_whatever_the_output_rate(float pitch, int clipRate, int outRate)
    {
        var mixer = new AudioMixer(outRate);
        var clip = new AudioClip(Enumerable.Repeat(0.3f, clipRate / 10).ToArray(), 1, clipRate);
        mixer.Play(new object(), clip, 1f, pitch, loop: false);
        var buf = Render(mixer, outRate);
        int last = Array.FindLastIndex(buf, s => MathF.Abs(s) > 0.1f) / 2;
        double expected = 0.1 / pitch * outRate;
        Assert.InRange(last, expected * 0.98, expected * 1.02);
    }

    [Fact]
    public void A_sound_started_for_an_input_frame_is_timed_to_the_first_buffer_that_carries_it()
    {
        var mixer = new AudioMixer(48000);
        long input = System.Diagnostics.Stopwatch.GetTimestamp();
        mixer.Play(new object(), Square(0.5f, 4410, "tap"), 1f, 1f, loop: false, inputTimestamp: input);
        mixer.Play(new object(), Square(0.5f, 4410, "loop"), 1f, 1f, loop: true);
        Assert.Empty(mixer.TakeStartLatencies());
        Render(mixer, 480);
        var timed = Assert.Single(mixer.TakeStartLatencies());
        Assert.Equal("tap", timed.Clip);
        Assert.InRange(timed.Milliseconds, 0, 10_000);
        Render(mixer, 480);
        Assert.Empty(mixer.TakeStartLatencies());
    }

    [Fact]
    public void A_loop_held_at_silence_is_not_audible_but_a_fade_in_progress_is()
    {
        var mixer = new AudioMixer(48000);
        var loop = new object();
        mixer.Play(loop, Square(0.5f), 0f, 1f, loop: true);
        Render(mixer, 480);
        Assert.False(mixer.IsAudible);
        mixer.Set(loop, 0.3f, 1f, true);
        Assert.True(mixer.IsAudible);
        Render(mixer, 480);
        mixer.Set(loop, 0f, 1f, true);
        Assert.True(mixer.IsAudible, "still fading down");
        Render(mixer, 4800);
        Assert.False(mixer.IsAudible);
    }
    // The device thread pulls the mix while the main thread plays, changes and stops voices: neither waits on the
    // other, and whatever the interleaving every voice ends and the mix stays finite and under the ceiling.
    [Fact]
    public void The_main_thread_and_the_device_thread_work_side_by_side()
    {
        var mixer = new AudioMixer(48000);
        var owners = Enumerable.Range(0, 10).Select(_ => new object()).ToArray();
        var clip = Square(0.8f, 2000);
        bool stopping = false;
        float peak = 0f;
        bool finite = true;
        var device = new Thread(() =>
        {
            var buf = new float[256 * 2];
            while (!Volatile.Read(ref stopping))
            {
                mixer.Render(buf);
                foreach (float s in buf)
                {
                    finite &= float.IsFinite(s);
                    peak = MathF.Max(peak, MathF.Abs(s));
                }
            }
        });
        device.Start();
        for (int i = 0; i < 20_000; i++)
        {
            var owner = owners[i % owners.Length];
            switch (i % 4)
            {
                case 0:
                    mixer.Play(owner, clip, 1f, 1f + (i % 7) * 0.1f, loop: i % 8 == 0);
                    break;
                case 1:
                    mixer.Set(owner, (i % 5) / 4f, 1f, loop: true);
                    break;
                case 2:
                    _ = mixer.IsAudible && mixer.IsPlaying(owner);
                    break;
                default:
                    mixer.Stop(owner);
                    break;
            }
        }
        mixer.StopAll();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (mixer.VoiceCount > 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }
        Volatile.Write(ref stopping, true);
        device.Join();
        Assert.Equal(0, mixer.VoiceCount);
        Assert.False(mixer.IsAudible);
        Assert.True(finite && peak <= mixer.Ceiling, $"peak {peak}");
    }
}
