namespace Slime.EndToEnd;

/// <summary>The collection's list scrolls under the finger and its tiles stay inside the panel.</summary>
public sealed class CollectionScrollTests
{
    [Fact]
    public void Dragging_the_list_up_brings_later_tiles_into_view_and_leaves_the_top_bar_alone()
    {
        var shots = GameRun.RunAll(
            () => GameRun.Run(Onboarding.FinishedDataDir(), 200).Keep("collection-before-scroll"),
            () => GameRun.Run(Onboarding.FinishedDataDir(), 200, "scroll-list.txt").Keep("collection-scrolled"));
        var (still, scrolled) = (shots[0].Picture, shots[1].Picture);
        // The first row's Strawberry Jam is red at rest and gone (scrolled away) after the drag.
        Assert.True(Screens.IsRed(still.At(Screens.StrawberryIcon.X, Screens.StrawberryIcon.Y)), shots[0].Path);
        Assert.False(Screens.IsRed(scrolled.At(Screens.StrawberryIcon.X, Screens.StrawberryIcon.Y)), shots[1].Path);
        Assert.True(Pictures.ChangedShare(still, scrolled, new Region(20, 260, 500, 600)) > 0.3,
            $"the tiles did not move ({shots[1].Path})");
        // The title and gear above the list do not move: the list is clipped to its viewport.
        Assert.True(Pictures.ChangedShare(still, scrolled, new Region(20, 20, 500, 120)) < 0.02,
            $"the top bar changed ({shots[1].Path})");
    }
}
