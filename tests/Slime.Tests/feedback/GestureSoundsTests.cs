using System.Numerics;
using Slime.Platform.Audio;

namespace Slime.Tests.Feedback;

/// <summary>The gesture layer's choices from scripted touches, heard through a recording, mixing backend.</summary>
public sealed class GestureSoundsTests
{
    private static List<string> Names(IEnumerable<AudioCall> plays) => plays.Select(c => c.clip).ToList();

    [Fact]
    public void A_tap_pops_in_the_frame_it_lands_and_pops_again_on_release_without_a_press_onset()
    {
        using var rig = new GestureRig();
        rig.Frames(2);
        int from = rig.Backend.Calls.Count;
        rig.Fingers.Down(0, rig.On(0, 0));
        rig.Frames(1);
        Assert.Equal(["glossy/tap"], Names(rig.PlaysSince(from)));
        rig.Frames(2);
        rig.Fingers.Up(0);
        rig.Frames(3);
        Assert.Equal(["glossy/tap", "glossy/release-pop"], Names(rig.PlaysSince(from)));
    }

    [Fact]
    public void A_hold_gives_a_press_onset_then_a_suck_when_the_deep_dent_springs_back()
    {
        using var rig = new GestureRig();
        rig.Frames(2);
        int from = rig.Backend.Calls.Count;
        rig.Fingers.Down(0, rig.On(0, 0));
        rig.Frames(40);
        rig.Fingers.Up(0);
        rig.Frames(3);
        var plays = rig.PlaysSince(from).Where(c => c.clip != "glossy/bubble").ToList();
        Assert.Equal(["glossy/tap", "glossy/press", "glossy/release-suck"], Names(plays));
        Assert.InRange(plays[1].volume, 0.3f, 1f);
        Assert.DoesNotContain(rig.Backend.Calls.Skip(from), c => c.clip == "glossy/drag");
    }

    [Fact]
    public void A_firm_slime_dents_slower_than_a_soft_one_so_its_press_onset_is_quieter()
    {
        float PressLevel(Slime.SlimeUnitMeshDeform feel)
        {
            using var rig = new GestureRig();
            rig.Jellyfier.UpdateProperties(feel);
            rig.Frames(2);
            int from = rig.Backend.Calls.Count;
            rig.Fingers.Down(0, rig.On(0, 0));
            rig.Frames(10);
            return rig.PlaysSince(from).Single(c => c.clip == "glossy/press").volume;
        }
        float soft = PressLevel(Tests.Jelly.JellyScene.Definition(bounce: 75, area: 200, pressure: 80, stiffness: 11));
        float firm = PressLevel(Tests.Jelly.JellyScene.Definition(bounce: 340, area: 380, pressure: 25, stiffness: 19));
        Assert.True(firm < soft * 0.8f, $"firm {firm:0.00}, soft {soft:0.00}");
    }

    [Fact]
    public void A_fast_drag_is_louder_and_higher_than_a_slow_one_and_a_still_finger_has_no_drag_sound()
    {
        using var rig = new GestureRig();
        var at = rig.On(0, -0.6f);
        rig.Fingers.Down(0, at);
        rig.Frames(20);
        Assert.DoesNotContain(rig.Backend.Calls, c => c.clip == "glossy/drag");
        (float Volume, float Pitch) Drag(float pixelsPerFrame)
        {
            int from = rig.Backend.Updates.Count;
            for (int i = 0; i < 30; i++)
            {
                at += new Vector2(0, pixelsPerFrame);
                rig.Fingers.Move(0, at);
                rig.Frames(1);
            }
            var drag = rig.Backend.Updates.Skip(from).Where(c => c.clip == "glossy/drag").TakeLast(10).ToList();
            Assert.NotEmpty(drag);
            return (drag.Average(c => c.volume), drag.Average(c => c.pitch));
        }
        var slow = Drag(2);
        var fast = Drag(20);
        Assert.True(slow.Volume > 0.1f, $"a slow drag should be heard ({slow.Volume:0.00})");
        Assert.True(fast.Volume > slow.Volume + 0.2f, $"volume slow {slow.Volume:0.00}, fast {fast.Volume:0.00}");
        Assert.True(fast.Pitch > slow.Pitch + 0.2f, $"pitch slow {slow.Pitch:0.00}, fast {fast.Pitch:0.00}");

        for (int i = 0; i < 30; i++)
        {
            rig.Frames(1);
        }
        Assert.Equal("stop", rig.Backend.Calls.Last(c => c.clip == "glossy/drag").action);
    }

    // Regression: the gesture sounds cast every touch's ray and UI ray again after the jelly had cast them.
    [Fact]
    public void Each_touch_is_hit_tested_once_a_frame_for_the_jelly_and_its_sounds_alike()
    {
        using var rig = new GestureRig();
        var ui = new Tests.Jelly.FakeUiRaycaster();
        rig.Engine.AddService<Slime.Platform.Ui.IUiRaycaster>(ui);
        ui.Under.Add(rig.Engine.Scene.CreateObject("Plain UI"));
        rig.Frames(2);
        int from = rig.Backend.Calls.Count;
        var at = new[] { rig.On(-0.5f, 0f), rig.On(0f, 0.3f), rig.On(0.5f, 0f) };
        for (int f = 0; f < 12; f++)
        {
            for (int i = 0; i < at.Length; i++)
            {
                at[i] += new Vector2(0, 10);
                if (f == 0)
                {
                    rig.Fingers.Down(i, at[i]);
                }
                else
                {
                    rig.Fingers.Move(i, at[i]);
                }
            }
            int asked = ui.Calls;
            rig.Frames(1);
            var hits = TouchHits.Of(rig.Engine);
            Assert.Equal((3, 3, 3), (hits.CastsThisFrame, hits.UiCastsThisFrame, ui.Calls - asked));
        }
        Assert.Equal(3, rig.PlaysSince(from).Count(c => c.clip == "glossy/drag"));
        Assert.True(rig.Jellyfier.MovedThisFrame, "the touches should dent the jelly");
    }

    [Fact]
    public void Two_fingers_each_tap_drag_and_release_on_voices_of_their_own()
    {
        using var rig = new GestureRig();
        rig.Frames(2);
        int from = rig.Backend.Calls.Count;
        Vector2 a = rig.On(-0.5f, -0.5f), b = rig.On(0.5f, -0.5f);
        rig.Fingers.Down(0, a);
        rig.Fingers.Down(1, b);
        rig.Frames(1);
        var taps = rig.PlaysSince(from);
        Assert.Equal(["glossy/tap", "glossy/tap"], Names(taps));
        Assert.NotSame(taps[0].source, taps[1].source);
        for (int i = 0; i < 20; i++)
        {
            a += new Vector2(0, 12);
            b += new Vector2(0, 12);
            rig.Fingers.Move(0, a);
            rig.Fingers.Move(1, b);
            rig.Frames(1);
        }
        var drags = rig.PlaysSince(from).Where(c => c.clip == "glossy/drag").ToList();
        Assert.Equal(2, drags.Count);
        Assert.NotSame(drags[0].source, drags[1].source);
        Assert.All(drags, d => Assert.True(rig.Backend.Mixer.IsPlaying(d.source)));
        rig.Fingers.Up(0);
        rig.Fingers.Up(1);
        rig.Frames(2);
        Assert.Equal(2, rig.PlaysSince(from).Count(c => c.clip.StartsWith("glossy/release", StringComparison.Ordinal)));
        Assert.All(drags, d => Assert.False(rig.Backend.Mixer.IsPlaying(d.source)));
    }

    [Fact]
    public void Ten_fingers_slapping_and_smearing_over_the_loudest_squish_never_push_the_mix_past_its_ceiling()
    {
        using var rig = new GestureRig(family: "metal");
        rig.Frames(2);
        var at = new Vector2[10];
        for (int round = 0; round < 4; round++)
        {
            for (int f = 0; f < 10; f++)
            {
                at[f] = rig.On(-0.8f + 0.17f * f, -0.8f + 0.1f * round);
                rig.Fingers.Down(f, at[f]);
            }
            for (int i = 0; i < 25; i++)
            {
                for (int f = 0; f < 10; f++)
                {
                    at[f] += new Vector2(f % 2 == 0 ? 15 : -15, 18);
                    rig.Fingers.Move(f, at[f]);
                }
                rig.Frames(1);
            }
            for (int f = 0; f < 10; f++)
            {
                rig.Fingers.Up(f);
            }
            rig.Frames(3);
        }
        float peak = rig.Backend.Output.Max(MathF.Abs);
        Assert.True(peak <= rig.Backend.Mixer.Ceiling + 1e-6f, $"peak {peak}");
        Assert.True(peak > 0.8f * rig.Backend.Mixer.Ceiling, $"the scene should be loud enough to need the limiter ({peak})");
        Assert.All(rig.Backend.Output, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void With_the_sound_switch_off_no_gesture_plays_and_switching_off_mid_drag_is_silent_within_a_tenth_of_a_second()
    {
        using var rig = new GestureRig();
        rig.Player.PlaySound = false;
        rig.Frames(2);
        int from = rig.Backend.Calls.Count;
        var at = rig.On(0, -0.5f);
        rig.Fingers.Down(0, at);
        for (int i = 0; i < 20; i++)
        {
            rig.Fingers.Move(0, at += new Vector2(0, 10));
            rig.Frames(1);
        }
        rig.Fingers.Up(0);
        rig.Frames(2);
        Assert.Empty(rig.PlaysSince(from));

        rig.Player.PlaySound = true;
        rig.Fingers.Down(0, at = rig.On(0, -0.5f));
        for (int i = 0; i < 30; i++)
        {
            rig.Fingers.Move(0, at += new Vector2(0, 10));
            rig.Frames(1);
        }
        Assert.Contains(rig.PlaysSince(from), c => c.clip == "glossy/drag");
        rig.Player.PlaySound = false;
        int switchedAt = rig.Backend.Output.Count;
        for (int i = 0; i < 30; i++)
        {
            rig.Fingers.Move(0, at += new Vector2(0, 10));
            rig.Frames(1);
        }
        Assert.True(Loudest(rig, switchedAt + 2 * 4800) < 1e-3f, "still sounding 0.1 s after the switch");
    }

    [Fact]
    public void Leaving_the_slime_mid_drag_ends_every_gesture_sound_within_a_tenth_of_a_second()
    {
        using var rig = new GestureRig(loop: false);
        var at = rig.On(0, -0.5f);
        rig.Fingers.Down(0, at);
        for (int i = 0; i < 30; i++)
        {
            rig.Fingers.Move(0, at += new Vector2(0, 10));
            rig.Frames(1);
        }
        Assert.True(rig.Backend.Mixer.VoiceCount > 0);
        rig.Jellyfier.gameObject.SetActive(false);
        int leftAt = rig.Backend.Output.Count;
        rig.Frames(8);
        Assert.True(Loudest(rig, leftAt + 2 * 4800) < 1e-3f, "still sounding 0.1 s after leaving");
        Assert.Equal(0, rig.Backend.Mixer.VoiceCount);
    }

    [Fact]
    public void The_back_key_ends_every_sound_of_the_slime_within_a_tenth_of_a_second_though_it_is_still_shown()
    {
        using var rig = new GestureRig();
        var screen = new Stat<string>("Game");
        rig.Layer._screen = screen;
        var at = rig.On(0, -0.5f);
        rig.Fingers.Down(0, at);
        for (int i = 0; i < 30; i++)
        {
            rig.Fingers.Move(0, at += new Vector2(0, 10));
            rig.Frames(1);
        }
        Assert.True(rig.Backend.Mixer.IsAudible);
        screen.Value = "Collection";
        int leftAt = rig.Backend.Output.Count;
        for (int i = 0; i < 8; i++)
        {
            rig.Fingers.Move(0, at += new Vector2(0, 10));
            rig.Frames(1);
        }
        Assert.True(rig.Jellyfier.gameObject.activeInHierarchy);
        Assert.True(Loudest(rig, leftAt + 2 * 4800) < 1e-3f, "still sounding 0.1 s after the back key");
        rig.Fingers.Up(0);
        rig.Frames(2);
        Assert.DoesNotContain(rig.PlaysSince(0), c => c.clip.Contains("release", StringComparison.Ordinal));
    }

    [Fact]
    public void Pausing_mid_drag_is_silent_at_once()
    {
        using var rig = new GestureRig(loop: false);
        var at = rig.On(0, -0.5f);
        rig.Fingers.Down(0, at);
        for (int i = 0; i < 30; i++)
        {
            rig.Fingers.Move(0, at += new Vector2(0, 10));
            rig.Frames(1);
        }
        Assert.True(rig.Backend.Mixer.IsAudible);
        rig.Engine.SetPaused(true);
        rig.Backend.RenderFrame(0.1f);
        Assert.False(rig.Backend.Mixer.IsAudible);
    }

    [Theory]
    [InlineData("glossy", true)]
    [InlineData("foam", true)]
    [InlineData("crunchy", false)]
    [InlineData("metal", false)]
    public void Bubbles_pop_now_and_then_under_a_finger_only_in_slimes_that_have_them(string family, bool bubbles)
    {
        using var rig = new GestureRig(family);
        rig.Fingers.Down(0, rig.On(0, 0));
        rig.Frames(300);
        int pops = rig.PlaysSince(0).Count(c => c.clip == family + "/bubble");
        if (bubbles)
        {
            Assert.InRange(pops, 1, 30);
        }
        else
        {
            Assert.Equal(0, pops);
        }
    }

    [Fact]
    public void Each_slime_sounds_its_own_family_and_a_slime_without_one_sounds_glossy()
    {
        using var rig = new GestureRig(family: null);
        rig.Fingers.Down(0, rig.On(0, 0));
        rig.Frames(1);
        Assert.Equal(eSoundFamily.Glossy, rig.Layer.Family);
        rig.Fingers.Up(0);
        rig.Frames(2);
        rig.Loader.currentSlimeUnit = Tests.Jelly.JellyScene.Definition();
        rig.Loader.currentSlimeUnit.soundFamily = "crunchy";
        int from = rig.Backend.Calls.Count;
        rig.Fingers.Down(0, rig.On(0, 0));
        rig.Frames(1);
        Assert.Equal(["crunchy/tap"], Names(rig.PlaysSince(from)));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_gesture_clip_of_a_family_peaks_at_minus_3_dBFS_and_its_drag_loop_has_no_seam(eSoundFamily family)
    {
        var clips = GestureClips.For(family);
        foreach (var clip in new[] { clips.Tap, clips.Press, clips.Drag, clips.ReleasePop, clips.ReleaseSuck, clips.Bubble })
        {
            double peak = 20 * Math.Log10(clip.Samples.Max(MathF.Abs));
            Assert.True(Math.Abs(peak + 3) < 0.1, $"{clip.name}: peak {peak:0.00} dBFS");
            Assert.StartsWith(SoundFamilies.Name(family) + "/", clip.name, StringComparison.Ordinal);
        }
        var s = clips.Drag.Samples;
        float seam = MathF.Abs(s[0] - s[^1]), around = 0;
        for (int i = 1; i < 2205; i++)
        {
            around = MathF.Max(around, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
        }
        Assert.True(seam <= around, $"{clips.Drag.name}: seam {seam} above {around}");
        Assert.Same(clips, GestureClips.For(family));
    }

    public static TheoryData<eSoundFamily> Families() => new(Enum.GetValues<eSoundFamily>());

    private static float Loudest(GestureRig rig, int from) =>
        rig.Backend.Output.Skip(from).DefaultIfEmpty(0f).Max(MathF.Abs);
}
