/*
 * Checks pinned fingers, touches that stay down until they are toggled again. The first tests call
 * Toggle and then read, frame by frame, the touches that Write puts into an input frame: Began
 * once, Stationary while held, Ended once, then nothing. The last two feed the pins through
 * PinSource into a jelly scene and watch how the surface behaves while pins hold it and after they
 * lift.
 */
using System.Numerics;
using Slime.Platform.Input;
using Slime.Tests.Jelly;
using Xunit;

namespace Slime.Tests.Platform.Input;

public sealed class PinnedFingersTests
{
    /// <summary>
    /// Each call counts as one input frame: Write moves the pins' phases on, so calling this twice
    /// gives different text.
    /// </summary>
    private static string Frame(PinnedFingers pins)
    {
        var f = new InputFrame();
        pins.Write(f);
        return string.Join(" ", f.Touches.Select(t => $"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}"));
    }

    [Fact]
    public void A_pin_begins_stays_down_and_a_second_press_on_it_lifts_it()
    {
        var pins = new PinnedFingers();
        Assert.True(pins.Toggle(new Vector2(100, 200)));
        Assert.Equal("1:Began@100,200", Frame(pins));
        Assert.Equal("1:Stationary@100,200", Frame(pins));
        Assert.Equal("1:Stationary@100,200", Frame(pins));
        // Near enough to the pin counts as on it.
        Assert.True(pins.Toggle(new Vector2(110, 190)));
        // The second press was about 14 pixels away, yet the touch ends at the pin's own position.
        Assert.Equal("1:Ended@100,200", Frame(pins));
        Assert.Equal("", Frame(pins));
        Assert.Equal(0, pins.Count);
    }

    [Fact]
    public void Nine_pins_stand_at_most_and_a_lifted_finger_number_is_used_again()
    {
        var pins = new PinnedFingers();
        for (int i = 0; i < PinnedFingers.MaxPins; i++)
        {
            Assert.True(pins.Toggle(new Vector2(100 * i, 50)));
        }
        // With nine pins standing, a press on free ground is refused and returns false.
        Assert.False(pins.Toggle(new Vector2(50, 400)));
        // Uses up the Began frame, so the pins read as Stationary below.
        Frame(pins);
        Assert.Equal(9, pins.Count);
        // This is the fourth pin, finger 4. It is written after those still standing, and its
        // number is free once Ended has been reported.
        pins.Toggle(new Vector2(300, 50));
        Assert.Equal("1:Stationary@0,50 2:Stationary@100,50 3:Stationary@200,50 5:Stationary@400,50 "
            + "6:Stationary@500,50 7:Stationary@600,50 8:Stationary@700,50 9:Stationary@800,50 4:Ended@300,50",
            Frame(pins));
        pins.Toggle(new Vector2(50, 400));
        Assert.Contains("4:Began@50,400", Frame(pins));
    }

    // A pin put down and lifted before any frame saw it must not end a touch that never began.
    [Fact]
    public void A_pin_lifted_before_its_first_frame_leaves_no_touch()
    {
        var pins = new PinnedFingers();
        pins.Toggle(new Vector2(10, 10));
        pins.Toggle(new Vector2(10, 10));
        Assert.Equal("", Frame(pins));
    }

    [Fact]
    public void Pinned_fingers_keep_the_jelly_dented_after_the_live_finger_lifts()
    {
        using var scene = new JellyScene(multithread: true);
        var pins = new PinnedFingers();
        var source = new PinSource(pins);
        scene.Engine.Input.Source = source;
        pins.Toggle(scene.ScreenOf(new Vector3(-0.2f, 0.3f, 0.3f)));
        pins.Toggle(scene.ScreenOf(new Vector3(0.2f, 0.3f, -0.4f)));
        for (int i = 0; i < 120; i++)
        {
            scene.Engine.Frame();
            // Touch must hold in each of the 120 frames, from the first one on, with no live
            // finger at all.
            Assert.True(scene.Audio.touch);
        }
        var rest = scene.Jellyfier.vertecies.ToArray();
        // The most negative change in height over the vertices is the deepest dent.
        float deepest = rest.Min(v => v.currentPosition.Y - v.initialPosition.Y);
        Assert.True(deepest < -0.05f, $"deepest dent {deepest}");
        pins.Clear();
        // Toggle's lifted pins are still written once, as Ended; two frames leave room for such a
        // report and then a frame without touches.
        scene.Engine.Frame();
        scene.Engine.Frame();
        Assert.False(scene.Audio.touch);
    }

    // Lifting one of several pins shot vertices far out of the jelly.
    [Fact]
    public void Lifting_one_of_three_pins_leaves_the_jelly_settling_where_it_was()
    {
        using var scene = new JellyScene(multithread: true, gridSide: 64);
        scene.Jellyfier.UpdateProperties(JellyScene.Definition(bounce: 22, area: 220, pressure: 26, stiffness: 12,
            sidePush: 0.04f));
        var pins = new PinnedFingers();
        scene.Engine.Input.Source = new PinSource(pins);
        var a = scene.ScreenOf(new Vector3(-0.2f, 0.3f, -0.3f));
        pins.Toggle(a);
        pins.Toggle(scene.ScreenOf(new Vector3(0.1f, 0.3f, 0.2f)));
        pins.Toggle(scene.ScreenOf(new Vector3(0.15f, 0.3f, -0.5f)));
        // Lets the three dents form before one pin is lifted, so the lift starts from a loaded
        // surface.
        for (int i = 0; i < 90; i++)
        {
            scene.Engine.Frame();
        }
        pins.Toggle(a);
        for (int i = 0; i < 120; i++)
        {
            scene.Engine.Frame();
            // Pairs each position with the vertex of the same index and takes the largest distance
            // from rest. It is checked after every frame, since a vertex could shoot out and be
            // back by the end.
            float worst = scene.Positions().Zip(scene.Jellyfier.vertecies.ToArray(),
                (p, v) => Vector3.Distance(p, v.initialPosition)).Max();
            Assert.True(worst < 1.5f, $"frame {i} after the lift: a vertex {worst} from rest");
        }
    }

    private sealed class PinSource(PinnedFingers pins) : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            // Empties the frame first, so that it holds the touches of the pins and none from an
            // earlier poll.
            frame.Clear();
            pins.Write(frame);
        }
    }
}
