using System.Text;
using Slime.Platform.Input;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Input;

[Collection(Fuzz.Collection)]
public sealed class ScriptedInputFuzzTests
{
    private static readonly string[] Seeds =
    [
        "frame 30-60: down 0 270,480 -> 270,300   # a drag\nframe 70: down 1 100,200\nframe 90: key back\n",
        "frame 95: wheel -1 at 270,480\nframe 96-99: pointer 270,480\n",
        "frame 1: down 0 5,5\nframe 1: down 9 6,6\nframe 2-3: wheel 1.5 at 1,1\n",
        "FRAME 2: wheel -1.5 at 100,900\n# comment\n\nframe 3: key back\n",
        "frame 9999999-10000000: wheel 1 at 0,0\nframe 10000000: down 0 1,1 -> 2,2\n",
    ];

    // Regression: a wheel on the script's last possible frame made the parser count past the end for ever.
    [Theory]
    [InlineData("frame 2147483647: wheel 1 at 1,1")]
    [InlineData("frame 1-2147483647: wheel 1 at 1,1")]
    [InlineData("frame 2147483647: down 0 1,1")]
    [InlineData("frame 10000001: key back")]
    public void Frame_numbers_past_the_limit_are_refused(string line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(line, new Screen(540, 960)));
        Assert.Contains("10000000", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wheel_over_the_whole_range_is_one_action_and_plays_in_each_frame()
    {
        var input = ScriptedInput.Parse("frame 1-10000000: wheel 1 at 1,1", new Screen(540, 960));
        var frame = new InputFrame();
        for (int i = 0; i < 3; i++)
        {
            input.Poll(frame);
            Assert.Equal(1f, frame.WheelDelta);
        }
        Assert.Equal(ScriptedInput.MaxFrame, input.LastFrame);
    }

    [Fact]
    public void A_script_too_long_or_with_too_many_actions_is_refused()
    {
        var many = new StringBuilder();
        for (int i = 1; i <= ScriptedInput.MaxActions + 1; i++)
        {
            many.Append("frame ").Append(i).Append(": key back\n");
        }
        Assert.Contains("at most", Assert.Throws<FormatException>(() =>
            ScriptedInput.Parse(many.ToString(), new Screen(540, 960))).Message, StringComparison.Ordinal);
        Assert.Contains("over", Assert.Throws<FormatException>(() =>
            ScriptedInput.Parse("frame 1: key back " + new string(' ', 2000), new Screen(540, 960))).Message,
            StringComparison.Ordinal);
    }

    [Fact]
    public void Mutated_scripts_always_end_in_a_script_or_a_refusal()
    {
        var (tried, _) = Fuzz.Run("script", [.. Seeds.Select(Encoding.UTF8.GetBytes)], 4000, seed: 15, bytes =>
        {
            var input = ScriptedInput.Parse(Encoding.UTF8.GetString(bytes), new Screen(540, 960));
            var frame = new InputFrame();
            for (int f = 0; f < Math.Min(input.LastFrame + 1, 100); f++)
            {
                input.Poll(frame);
            }
        }, e => e is FormatException);
        Assert.Equal(4000, tried);
    }
}
