/*
 * Presses and releases a button by calling the pointer handlers directly, then lets the UI rig run
 * for a given time and reads the scale. The animation has two parts that interact: a short tween
 * down to 0.75 or back to 1, and an optional endless bounce that a press pauses and a release
 * resumes. Make builds a new button for each test with the bounce on or off. The expected frame
 * numbers rest on a step of 0.05 s.
 */
using System.Numerics;
using Slime.Platform.Ui;
using Slime.Tests.Ui;

namespace Slime.Tests.Feedback;

public sealed class ButtonPressAnimationTests : IDisposable
{
    private static readonly PointerEventData Pointer = new();
    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private (Button Button, ButtonPressAnimation Press, RectTransform Rect) Make(bool bounce)
    {
        var rect = _rig.Rect("button");
        var button = rect.gameObject.AddComponent(new Button());
        var press = rect.gameObject.AddComponent(new ButtonPressAnimation { bounseAnimation = bounce });
        return (button, press, rect);
    }

    /// <summary>
    /// Requires equal scale on the three axes, so that one number can stand for the whole vector.
    /// </summary>
    private static float Scale(RectTransform rect)
    {
        var s = rect.localScale;
        Assert.Equal(s.X, s.Y);
        Assert.Equal(s.X, s.Z);
        return s.X;
    }

    [Fact]
    public void Without_the_bounce_a_press_shrinks_and_a_release_grows_back_and_nothing_else_moves()
    {
        var (_, press, rect) = Make(bounce: false);
        Assert.Null(press._loopSequence);
        Assert.Same(rect, press._rect);
        _rig.Seconds(3f);
        Assert.Equal(1f, Scale(rect));

        press.OnPointerDown(Pointer);
        _rig.Seconds(0.15f);
        // After 0.15 s the tween is still under way; it arrives at 0.2 s.
        Assert.InRange(Scale(rect), 0.7501f, 0.99f);
        _rig.Seconds(0.05f);
        Assert.Equal(0.75f, Scale(rect), 5);
        _rig.Seconds(3f);
        Assert.Equal(0.75f, Scale(rect), 5);

        press.OnPointerUp(Pointer);
        _rig.Seconds(0.25f);
        Assert.Equal(1f, Scale(rect), 5);
        // A finished tween must leave the engine, or presses would pile them up.
        Assert.Equal(0, _rig.Engine.Tweens.Count);
    }

    [Fact]
    public void With_the_bounce_a_held_press_pauses_the_loop_after_its_tween_and_a_release_resumes_it()
    {
        var (_, press, rect) = Make(bounce: true);
        var loop = press._loopSequence!;
        // The bounce rests for 1.4 s and then grows for 0.4 s, so at 1.6 s it is halfway through
        // its growth.
        _rig.Seconds(1.6f);
        Assert.True(Scale(rect) > 1.05f);

        press.OnPointerDown(Pointer);
        _rig.Seconds(0.15f);
        // The loop is paused only when the 0.2 s press tween ends, so it still counts as running
        // here.
        Assert.False(loop.IsPaused);
        _rig.Seconds(0.1f);
        Assert.True(loop.IsPaused);
        Assert.Equal(0.75f, Scale(rect), 5);
        _rig.Seconds(4f);
        Assert.True(loop.IsPaused);
        Assert.Equal(0.75f, Scale(rect), 5);

        press.OnPointerUp(Pointer);
        _rig.Seconds(0.15f);
        Assert.True(loop.IsPaused);
        _rig.Seconds(0.1f);
        Assert.False(loop.IsPaused);
        // The bounce goes on from where it stopped: it swells above 1 again within one pass.
        float highest = 0f;
        // 45 frames are 2.25 s, a little more than one pass of 2.05 s, so a peak must fall among
        // them.
        for (int i = 0; i < 45; i++)
        {
            _rig.Engine.Frame();
            highest = Math.Max(highest, Scale(rect));
        }
        Assert.InRange(highest, 1.05f, 1.125f);
    }

    [Fact]
    public void The_bounce_swells_to_an_eighth_more_once_every_two_seconds()
    {
        var (_, _, rect) = Make(bounce: true);
        var peaks = new List<int>();
        float last = 1f;
        bool rising = false;
        for (int frame = 1; frame <= 130; frame++)
        {
            _rig.Engine.Frame();
            float now = Scale(rect);
            // A peak shows only once the scale has dropped again, so the frame before this one was
            // the top.
            if (rising && now < last)
            {
                peaks.Add(frame - 1);
            }
            rising = now > last;
            last = now;
        }
        // 1.4 s of rest and 0.4 s of growth: the top is reached at 1.8 s, then every 2.05 s.
        Assert.Equal([36, 77, 118], peaks);
        // Frame 130 is 0.6 s after the last peak. A button stuck at full swell would be about
        // 0.217 away and fail.
        Assert.InRange(Vector3.Distance(rect.localScale, Vector3.One), 0f, 0.2f);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_press_and_release_including_the_bounce_toggle()
    {
        var (button, press, rect) = Make(bounce: true);
        var loop = press._loopSequence!;
        button.interactable = false;
        press.OnPointerDown(Pointer);
        _rig.Seconds(0.5f);
        Assert.False(loop.IsPaused);
        // Half a second lies within the bounce's opening rest, so the scale must be exactly 1.
        Assert.Equal(1f, Scale(rect));

        button.interactable = true;
        press.OnPointerDown(Pointer);
        _rig.Seconds(0.25f);
        button.interactable = false;
        press.OnPointerUp(Pointer);
        _rig.Seconds(0.5f);
        // The press was accepted but its release was ignored, so the button stays small and the
        // loop paused.
        Assert.True(loop.IsPaused);
        Assert.Equal(0.75f, Scale(rect), 5);

        // From now on the toggles are out of step: the bounce runs only while the button is held.
        button.interactable = true;
        press.OnPointerDown(Pointer);
        _rig.Seconds(0.25f);
        // An accepted press or release flips the pause state, so with one release missed this
        // press sets the loop running.
        Assert.False(loop.IsPaused);
        press.OnPointerUp(Pointer);
        _rig.Seconds(0.25f);
        Assert.True(loop.IsPaused);
    }
}
