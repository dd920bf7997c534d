using System.Numerics;
using System.Text;
using Slime.Platform.Input;
using Xunit;

namespace Slime.Tests.Platform.Input;

/// <summary>
/// The platform's events folded into frames, as tables: each frame's events ('d' a press over the window, 'D' one
/// off it, 'u' a release over it, 'U' one off it, 'b' a back press, 'B' one while the window lacks the keyboard,
/// 'p' a pin press), frames parted by '|'; and what each frame shows: finger 0 Began, Stationary or Ended, or '-',
/// then 'k' for the back key and a digit for the fingers standing.
/// </summary>
public sealed class InputFolderTests
{
    [Theory]
    [InlineData("d|||u||", "B0|S0|S0|E0|-0|-0")]
    [InlineData("du||", "B0|E0|-0")] // a click inside one frame is a touch of one frame
    [InlineData("dudu|||", "B0|E0|B0|E0")] // two clicks in one frame: each its own touch
    [InlineData("D|u|", "-0|-0|-0")] // a press off the window never counts, nor its release
    [InlineData("d|U|", "B0|E0|-0")] // a release off the window ends the touch
    [InlineData("u|", "-0|-0")]
    [InlineData("dd|u|", "B0|E0|-0")] // a second press without a release in between is the same press
    [InlineData("bb|||", "-k0|-k0|-0|-0")] // each back press is a frame of the back key
    [InlineData("B|", "-0|-0")]
    [InlineData("p|p|", "-1|-0|-0")] // a pin press stands a finger; one on it lifts it
    [InlineData("pd|u|", "B1|E1|-1")]
    public void Events_fold_into_frames(string events, string frames)
    {
        var folder = new InputFolder();
        var frame = new InputFrame();
        var at = new Vector2(100, 200);
        var shown = new List<string>();
        foreach (string step in events.Split('|'))
        {
            foreach (char c in step)
            {
                folder.Take(c switch
                {
                    'd' => InputEvent.Down(at),
                    'D' => InputEvent.Down(at, onWindow: false),
                    'u' => InputEvent.Up(at),
                    'U' => InputEvent.Up(at, onWindow: false),
                    'b' => InputEvent.Pressed(InputKey.Back),
                    'B' => InputEvent.Pressed(InputKey.Back, onWindow: false),
                    _ => InputEvent.Pressed(InputKey.Pin, at),
                });
            }
            frame.Clear();
            folder.Fold(frame, at);
            shown.Add(Show(frame));
        }
        Assert.Equal(frames, string.Join("|", shown));
    }

    [Fact]
    public void A_held_finger_moves_with_the_pointer_and_the_wheel_adds_up_within_a_frame()
    {
        var folder = new InputFolder();
        var frame = new InputFrame();
        folder.Take(InputEvent.Down(new Vector2(10, 10)));
        folder.Fold(frame, new Vector2(10, 10));
        frame.Clear();
        folder.Take(InputEvent.Scrolled(1, Vector2.Zero));
        folder.Take(InputEvent.Scrolled(-3, Vector2.Zero));
        folder.Fold(frame, new Vector2(14, 7));
        var touch = Assert.Single(frame.Touches);
        Assert.Equal((TouchPhase.Moved, new Vector2(4, -3)), (touch.phase, touch.deltaPosition));
        Assert.Equal(-2, frame.WheelDelta);
        Assert.True(frame.PointerHeld);
    }

    private static string Show(InputFrame frame)
    {
        var s = new StringBuilder();
        var own = frame.Touches.Where(t => t.fingerId == 0).ToList();
        s.Append(own.Count == 0 ? "-" : own[0].phase.ToString()[..1]);
        if (frame.BackKeyDown)
        {
            s.Append('k');
        }
        s.Append(frame.Touches.Count(t => t.fingerId != 0 && t.phase != TouchPhase.Ended));
        return s.ToString();
    }
}
