using System.Numerics;
using Slime.Platform.Input;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Input;

public sealed class ScriptedInputTests
{
    private static List<InputFrame> Play(string script, int frames, int height = 960)
    {
        var input = ScriptedInput.Parse(script, new Screen(540, height));
        var result = new List<InputFrame>();
        for (int i = 0; i < frames; i++)
        {
            var f = new InputFrame();
            input.Poll(f);
            result.Add(f);
        }
        return result;
    }

    private static string Describe(InputFrame f) => string.Join(" ", f.Touches.Select(t =>
        $"{t.fingerId}:{t.phase}@{t.position.X},{t.position.Y}+{t.deltaPosition.X},{t.deltaPosition.Y}"))
        + (f.BackKeyDown ? " back" : "") + (f.WheelDelta != 0 ? $" wheel{f.WheelDelta}" : "");

    // Frames are counted from 1; y is measured down from the top and played up from the bottom (960 - y).
    [Theory]
    [InlineData("frame 2-4: down 0 270,480 -> 270,300", 1, "")]
    [InlineData("frame 2-4: down 0 270,480 -> 270,300", 2, "0:Began@270,480+0,0")]
    [InlineData("frame 2-4: down 0 270,480 -> 270,300", 3, "0:Moved@270,570+0,90")]
    [InlineData("frame 2-4: down 0 270,480 -> 270,300", 4, "0:Moved@270,660+0,90")]
    [InlineData("frame 2-4: down 0 270,480 -> 270,300", 5, "0:Ended@270,660+0,0")]
    [InlineData("frame 2-4: down 0 270,480 -> 270,300", 6, "")]
    [InlineData("frame 1-2: down 3 10,10", 2, "3:Stationary@10,950+0,0")]
    [InlineData("frame 1: down 0 5,5\nframe 1: down 9 6,6", 1, "0:Began@5,955+0,0 9:Began@6,954+0,0")]
    [InlineData("  # only a comment\n\nframe 3: key back   # the back key", 3, " back")]
    [InlineData("FRAME 2: wheel -1.5 at 100,900", 2, " wheel-1.5")]
    [InlineData("frame 1: down 0 1,1\nframe 3: down 0 2,2", 3, "0:Began@2,958+0,0")]
    public void Script_lines_become_touches_per_frame(string script, int frame, string expected)
    {
        Assert.Equal(expected, Describe(Play(script, frame)[frame - 1]));
    }

    [Fact]
    public void The_pointer_follows_finger_0_and_the_wheel_and_a_held_finger_holds_the_pointer()
    {
        var frames = Play("frame 1-2: down 0 100,100\nframe 4: wheel 1 at 50,60\nframe 5: pointer 7,8", 5);
        Assert.True(frames[0].PointerHeld);
        Assert.Equal(new Vector2(100, 860), frames[1].PointerPosition);
        Assert.False(frames[2].PointerHeld);
        Assert.Equal(new Vector2(50, 900), frames[3].PointerPosition);
        Assert.Equal(new Vector2(7, 952), frames[4].PointerPosition);
    }

    [Theory]
    [InlineData("frame 1: down 0 1,1\nframe two: key back", "line 2", "frame N")]
    [InlineData("frame 0: key back", "line 1", "from 1")]
    [InlineData("frame 5-3: key back", "line 1", "end at or after")]
    [InlineData("frame 1: down 10 1,1", "line 1", "0 to 9")]
    [InlineData("frame 1: down 0 1;1", "line 1", "not a position")]
    [InlineData("frame 1: key home", "line 1", "unknown key 'home'")]
    [InlineData("frame 1: jump", "line 1", "expected 'down")]
    [InlineData("frame 1-5: down 0 1,1\n\nframe 6: down 0 1,1", "line 3", "already held in frames 1-5")]
    [InlineData("frame 1: wheel lots at 1,1", "line 1", "wheel notches")]
    public void A_bad_line_is_refused_with_its_number_and_the_reason(string script, string where, string why)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(script, new Screen(540, 960), "run.txt"));
        Assert.Contains("run.txt " + where + ":", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Loading_a_broken_file_logs_the_fault_and_gives_no_script()
    {
        var path = Path.Combine(Path.GetTempPath(), $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "frame 1: key back\nframe x\n");
        var lines = new List<string>();
        var listening = Slime.Platform.Log.Listen(line => { lock (lines) { lines.Add(line); } });
        try
        {
            Assert.Null(ScriptedInput.TryLoad(path, new Screen(540, 960)));
            Assert.Null(ScriptedInput.TryLoad(path + ".missing", new Screen(540, 960)));
        }
        finally
        {
            listening.Dispose();
            File.Delete(path);
        }
        // Other tests may log at the same time: look at this source's lines only.
        var mine = lines.Where(l => l.Contains("ScriptedInput", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, mine.Count);
        Assert.Contains("line 2", mine[0], StringComparison.Ordinal);
    }
}
