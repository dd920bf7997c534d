/*
 * Starts the game twice on finished onboarding data, at 1080 × 1920 and at 540 × 960, and checks
 * each kept picture's size before its tiles. The results are read by index, in the order the runs
 * are listed.
 */
namespace Slime.EndToEnd;

/// <summary>The UI is laid out on a 1080 × 1920 canvas scaled to the window.</summary>
public sealed class WindowSizeTests
{
    [Fact]
    public void The_collection_shows_its_tiles_in_a_large_and_in_the_default_window()
    {
        var shots = GameRun.RunAll(
            () => GameRun.Run(Onboarding.FinishedDataDir(), 150, null, "--width", "1080", "--height", "1920")
                .Keep("collection-1080x1920"),
            () => GameRun.Run(Onboarding.FinishedDataDir(), 150, null, "--width", "540", "--height", "960")
                .Keep("collection-540x960"));
        Assert.Equal((1080, 1920), (shots[0].Picture.Width, shots[0].Picture.Height));
        Assert.Equal((540, 960), (shots[1].Picture.Width, shots[1].Picture.Height));
        // 1080 is twice 540, hence scale 2 here.
        Screens.AssertCollection(shots[0], scale: 2);
        Screens.AssertCollection(shots[1]);
    }
}
