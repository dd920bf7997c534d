using Slime.Platform.Audio;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Xunit;

namespace Slime.Tests.Platform.Audio;

public sealed class AudioSourceTests
{
    private static (Engine Engine, NullAudioBackend Backend, AudioSource Source) Setup(bool loop)
    {
        var engine = new Engine(new FixedClock(0.1f));
        var backend = new NullAudioBackend();
        engine.AddService<IAudioBackend>(backend);
        var source = engine.Scene.CreateObject("squish").AddComponent<AudioSource>();
        // Half a second of mono sound.
        source.clip = new AudioClip(new float[22050], 1, 44100, "squish");
        source.loop = loop;
        return (engine, backend, source);
    }

    [Fact]
    public void A_clip_without_loop_stops_at_its_end_and_a_looping_one_wraps()
    {
        var (engine, backend, once) = Setup(loop: false);
        using var _ = engine;
        var looping = engine.Scene.CreateObject("loop").AddComponent<AudioSource>();
        looping.clip = once.clip;
        looping.loop = true;
        once.Play();
        looping.Play();
        for (int i = 0; i < 7; i++)
        {
            engine.Frame();
        }
        Assert.False(once.isPlaying);
        Assert.True(looping.isPlaying);
        Assert.Equal(0.2f, looping.time, 3);
        Assert.Equal(["play squish", "play squish", "stop squish"],
            backend.Calls.Select(c => $"{c.action} {c.clip}"));
    }

    [Fact]
    public void Volume_and_pitch_reach_the_backend_each_frame_and_are_kept_in_range()
    {
        var (engine, backend, s) = Setup(loop: true);
        using var _ = engine;
        s.Play();
        s.volume = 0.25f;
        s.pitch = 1.5f;
        engine.Frame();
        Assert.Equal((0.25f, 1.5f), backend.Latest(s));
        s.volume = 3f;
        s.pitch = float.NaN;
        engine.Frame();
        Assert.Equal((1f, 1f), backend.Latest(s));
    }

    [Fact]
    public void Hiding_stops_the_sound_destroying_releases_it_and_playing_without_a_clip_is_refused()
    {
        var (engine, backend, s) = Setup(loop: true);
        using var _ = engine;
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        engine.Scene.Destroy(s.gameObject);
        Assert.Equal(["play", "stop", "release"], backend.Calls.Select(c => c.action));

        var silent = engine.Scene.CreateObject("silent").AddComponent<AudioSource>();
        silent.Play();
        Assert.False(silent.isPlaying);
    }

    private sealed class PlaysOnFirstUpdate : Component
    {
        public AudioSource? Source;

        protected internal override void OnUpdate()
        {
            if (Engine.Time.frameCount == 1)
            {
                Source!.Play();
            }
        }
    }

    // Regression: a one-shot shorter than a slow frame was stopped in the frame it started, a few milliseconds in.
    [Fact]
    public void A_sound_started_during_a_slow_frame_is_not_cut_by_the_time_that_frame_took_before_it_began()
    {
        var engine = new Engine(new FixedClock(0.11f));
        using var _ = engine;
        var backend = new NullAudioBackend();
        engine.AddService<IAudioBackend>(backend);
        var obj = engine.Scene.CreateObject("tap");
        var source = obj.AddComponent(new AudioSource { clip = new AudioClip(new float[3528], 1, 44100, "tap") });
        obj.AddComponent(new PlaysOnFirstUpdate { Source = source });
        engine.Frame();
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Equal(["play"], backend.Calls.Select(c => c.action));
        engine.Frame();
        Assert.False(source.isPlaying);
        Assert.Equal(["play", "stop"], backend.Calls.Select(c => c.action));
    }
}
