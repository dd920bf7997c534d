/*
 * Drives AudioManager frame by frame and reads the results from its audio source and a recording
 * vibrator. The constructor registers the vibrator and a null audio backend, then puts the source
 * and the manager on one object. Most cases set touch by hand, run a number of frames, and compare
 * volume, pitch or vibration calls with what that many steps should give. The last case builds
 * full jelly and flow scenes, where a simulated press has to set touch itself.
 */
using Slime.Platform.Audio;
using Slime.Platform.Devices;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Xunit;

namespace Slime.Tests.Feedback;

public class AudioManagerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so the frame times add up without rounding and the
    /// clip timer can be compared with exactly 0.
    /// </summary>
    private readonly Engine _engine = new(new FixedClock(0.125f), jobWorkers: 0);
    private readonly RecordingVibrator _vibrator = new();
    private readonly AudioSource _source;
    private readonly AudioManager _player;

    private readonly NullAudioBackend _backend = new();

    public AudioManagerTests()
    {
        _engine.Vibrator = _vibrator;
        _engine.AddService<IAudioBackend>(_backend);
        var obj = _engine.Scene.CreateObject("Squish");
        _source = obj.AddComponent(new AudioSource { loop = true, volume = 0f });
        _player = obj.AddComponent(new AudioManager { _audioSource = _source });
    }

    public void Dispose() => _engine.Dispose();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _engine.Frame();
        }
    }

    /// <summary>
    /// A negative length means no clip at all, while zero gives a clip without samples. At 8
    /// samples a second, 0.5 s is 4 samples, one for each frame.
    /// </summary>
    private static Slime.SlimeUnitMeshDeform Slime(float clipSeconds, int vibration = 0)
    {
        var slime = Tests.Jelly.JellyScene.Definition();
        slime.audioclip = clipSeconds < 0 ? null : new AudioClip(new float[(int)(clipSeconds * 8)], 1, 8);
        slime.vibroLevel = vibration;
        return slime;
    }

    [Fact]
    public void Holding_fades_up_by_a_step_a_frame_to_full_and_releasing_fades_back_down()
    {
        _player.Setup(Slime(-1));
        _player.touch = true;
        Frames(1);
        Assert.Equal(0.05f, _source.volume, 5);
        // With the first frame this makes twenty steps of 0.05, which is full volume; the five
        // frames after it must not go beyond.
        Frames(19);
        Assert.Equal(1f, _source.volume);
        Frames(5);
        Assert.Equal(1f, _source.volume);
        _player.touch = false;
        Frames(10);
        Assert.Equal(0.5f, _source.volume, 4);
        // Ten steps are enough to reach silence; the eleventh shows that the volume stops at 0.
        Frames(11);
        Assert.Equal(0f, _source.volume);
    }

    [Fact]
    public void A_volume_above_full_is_kept_while_pressed_and_falls_a_step_after()
    {
        // The limit is below the current volume on purpose: a press must not pull the volume down
        // to 0.8, and only the release starts the fall.
        _player.maxVolumeLevel = 0.8f;
        _source.volume = 1f;
        _player.touch = true;
        Frames(3);
        Assert.Equal(1f, _source.volume);
        _player.touch = false;
        Frames(1);
        Assert.Equal(0.95f, _source.volume, 5);
    }

    // At 1/8 s a frame and a clip of 0.5 s the pitch changes on every fourth frame, pressed or not.
    [Fact]
    public void The_pitch_changes_once_per_play_through_of_the_clip()
    {
        _player.Setup(Slime(0.5f));
        var pitches = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            _player.touch = i < 3;
            Frames(1);
            pitches.Add(_source.pitch);
        }
        // Index 2 is the third frame, 0.375 s in and still within the clip. Index 3 completes 0.5
        // s and index 7 completes the second pass.
        Assert.Equal(1f, pitches[2]);
        Assert.NotEqual(1f, pitches[3]);
        Assert.Equal(pitches[3], pitches[6]);
        Assert.NotEqual(pitches[6], pitches[7]);
        Assert.All(pitches, p => Assert.InRange(p, 0.5f, 1.5f));
        Assert.Equal(0f, _player.timer);
    }

    [Fact]
    public void A_clip_of_length_zero_changes_the_pitch_every_frame_and_no_clip_never()
    {
        _player.Setup(Slime(0f));
        var seen = new HashSet<float>();
        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            seen.Add(_source.pitch);
        }
        // Five different values in five frames: the pitch was picked anew on each one.
        Assert.Equal(5, seen.Count);

        _player.Setup(Slime(-1));
        float held = _source.pitch;
        _player.touch = true;
        Frames(5);
        Assert.Equal(held, _source.pitch);
        // The fade works without a clip too: five steps of 0.05.
        Assert.Equal(0.25f, _source.volume, 5);
    }

    [Fact]
    public void Settings_switch_sound_and_vibration_off_independently()
    {
        _player.Setup(Slime(0f, vibration: 200));
        _player.touch = true;
        Frames(4);
        // The zero-length clip ends on each frame, and each end brings one vibration while
        // pressed.
        Assert.Equal(4, _vibrator.Calls.Count);
        Assert.All(_vibrator.Calls, c => Assert.Equal((100L, 200, false), c));

        _player.PlaySound = false;
        float pitch = _source.pitch;
        Frames(2);
        // The volume stood at 0.2, and two fade steps would leave 0.1, so zero means that the
        // sound is cut and not faded.
        Assert.Equal(0f, _source.volume);
        Assert.Equal(pitch, _source.pitch);
        Assert.Equal(6, _vibrator.Calls.Count);

        _player.PlaySound = true;
        _player.DoVibrate = false;
        Frames(2);
        // The fade starts again from silence, two steps up, while the vibration count stays at 6.
        Assert.Equal(0.1f, _source.volume, 5);
        Assert.Equal(6, _vibrator.Calls.Count);
    }

    [Fact]
    public void Setup_restarts_the_source_with_the_new_sound_at_the_current_volume()
    {
        _player.touch = true;
        Frames(4);
        var slime = Slime(1f, vibration: 9);
        _player.Setup(slime);
        Assert.True(_source.isPlaying);
        Assert.Equal(0f, _source.time);
        Assert.Same(slime.audioclip, _source.clip);
        // Four steps of fade were made before Setup, and they must survive the change of clip.
        Assert.Equal(0.2f, _source.volume, 5);
        Assert.Equal(9, _player.vibroLevel);
    }

    // The squish player was created first, so it updated before the slime and heard every press a frame late.
    [Theory]
    [InlineData("jelly")]
    [InlineData("flow")]
    public void A_press_is_heard_in_the_frame_it_lands_on_the_slime(string slime)
    {
        if (slime == "jelly")
        {
            using var jelly = new Jelly.JellyScene(multithread: false, gridSide: 9, workers: 0);
            jelly.Press((jelly.ScreenOf(System.Numerics.Vector3.Zero), new System.Numerics.Vector2(2, 0)));
            jelly.Engine.Frame();
            Assert.True(jelly.Audio.touch);
            // One step after one frame: had the player updated before the slime, the volume would
            // still be 0.
            Assert.Equal(0.05f, jelly.Audio._audioSource!.volume, 5);
        }
        else
        {
            using var flow = new Flow.FlowScene();
            var source = flow.Audio.gameObject.AddComponent(new AudioSource { loop = true, volume = 0f });
            flow.Audio._audioSource = source;
            flow.Parts.builder.BuildTextFlow(new SlimeUnitFlow(Flow.FlowScene.Entry()));
            flow.Input.Drag(flow.ScreenAt(0.5f, 0.5f), flow.ScreenAt(0.6f, 0.5f), 1);
            flow.Frames(1);
            Assert.True(flow.Audio.touch);
            Assert.Equal(0.05f, source.volume, 5);
        }
    }
}
