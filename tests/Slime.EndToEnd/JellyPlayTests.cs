namespace Slime.EndToEnd;

/// <summary>A jelly slime on the game screen dents under a scripted finger and springs back.</summary>
public sealed class JellyPlayTests
{
    private const int Held = 180, Later = 240;

    [Fact]
    public void A_press_and_drag_dents_the_jelly_under_the_finger_and_it_is_back_at_rest_a_second_after_release()
    {
        string[] metal = ["--slime", "Metal"];
        var shots = GameRun.RunAll(
            () => GameRun.Run(GameRun.FreshDataDir(), Later, null, metal),
            () => GameRun.Run(GameRun.FreshDataDir(), Held, "jelly-press.txt", metal),
            () => GameRun.Run(GameRun.FreshDataDir(), Later, "jelly-press.txt", metal));
        var rest = shots[0].Keep("jelly-untouched").Picture;
        var held = shots[1].Keep("jelly-held").Picture;
        var released = shots[2].Keep("jelly-released-1s").Picture;

        // The slime is on screen: grey metal in the middle, not the pink background, drawn by the jelly shader's
        // metal variant (a variant that failed to build would fall back, and say so).
        var middle = Pictures.Mean(rest, Region.Around(270, 600, 20));
        Assert.True(Math.Abs(middle.R - middle.B) < 40 && middle.G > 60, $"middle {middle}: no metal jelly");
        Assert.DoesNotContain("shaders", shots[0].Run.StandardError, StringComparison.Ordinal);

        double underFinger = Pictures.ChangedShare(rest, held, new Region(220, 330, 160, 200));
        double far = Pictures.ChangedShare(rest, held, new Region(0, 820, 540, 140));
        Assert.True(underFinger > 0.2, $"{underFinger:P1} of the pixels under the finger changed ({shots[1].Path})");
        Assert.True(far < 0.02, $"{far:P1} of the pixels far from the finger changed ({shots[1].Path})");

        double after = Pictures.ChangedShare(rest, released);
        Assert.True(after < 0.003, $"{after:P2} of the picture still differs a second after release ({shots[2].Path})");
    }
}
