/*
 * Checks a drag on the flow slime by comparing pictures from three separate game runs, each in its
 * own fresh data folder. The untouched run is the baseline; the other two play the same script and
 * stop at different frames, one for the bend and one for its decay. GameRun's fixed step makes
 * frame numbers stand for game time, so the runs can go side by side without affecting the result.
 */
namespace Slime.EndToEnd;

/// <summary>A flow slime bends along a scripted drag and drifts back to rest.</summary>
public sealed class FlowPlayTests
{
    /// <summary>
    /// The gap of 120 frames at 0.0166667 s each is 2 s of game time.
    /// </summary>
    private const int Dragged = 185, Later = 305;
    private static readonly (double X, double Y) From = (170, 640), To = (370, 340);

    [Fact]
    public void A_drag_bends_the_picture_along_its_path_and_the_bend_relaxes_after_release()
    {
        string[] lava = ["--slime", "Lava"];
        var shots = GameRun.RunAll(
            () => GameRun.Run(GameRun.FreshDataDir(), Later, null, lava),
            () => GameRun.Run(GameRun.FreshDataDir(), Dragged, "flow-drag.txt", lava),
            () => GameRun.Run(GameRun.FreshDataDir(), Later, "flow-drag.txt", lava));
        var rest = shots[0].Keep("flow-untouched").Picture;
        var dragged = shots[1].Keep("flow-dragged").Picture;
        var relaxed = shots[2].Keep("flow-relaxed-2s").Picture;

        // Lava fills the screen: warm colours in the middle.
        var middle = Pictures.Mean(rest, Region.Around(270, 700, 30));
        Assert.True(middle.R > middle.B + 40, $"middle {middle}: no lava");

        bool Near(int x, int y) => Pictures.DistanceToSegment((x, y), From, To) < 40;
        // Pixels 40 to 140 from the path count in neither zone, so the bend's soft edge can't
        // upset either share.
        bool Away(int x, int y) => Pictures.DistanceToSegment((x, y), From, To) > 140 && y > 140;
        double along = Pictures.ChangedShare(rest, dragged, where: Near);
        double away = Pictures.ChangedShare(rest, dragged, where: Away);
        Assert.True(along > 0.3, $"{along:P1} changed along the drag ({shots[1].Path})");
        Assert.True(away < 0.03, $"{away:P1} changed away from the drag ({shots[1].Path})");

        // The bend follows the whole path: its first and its last third both moved.
        bool FirstThird(int x, int y) => Near(x, y) && y > 540;
        // The drag runs up the screen from y 640 to 340, so its thirds meet at 540 and 440.
        bool LastThird(int x, int y) => Near(x, y) && y < 440;
        Assert.True(Pictures.ChangedShare(rest, dragged, where: FirstThird) > 0.2, "the start of the drag is untouched");
        Assert.True(Pictures.ChangedShare(rest, dragged, where: LastThird) > 0.2, "the end of the drag is untouched");

        double left = Pictures.ChangedShare(rest, relaxed, where: Near);
        // The limit scales with the measured bend: if 60% changed while dragging, less than 20%
        // may still differ.
        Assert.True(left < along / 3, $"two seconds after release {left:P1} along the drag still differs, "
            + $"against {along:P1} while dragging ({shots[2].Path})");
    }
}
