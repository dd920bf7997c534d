namespace Slime.EndToEnd;

/// <summary>
/// A slime made in the studio with scripted input: it is on screen to press while choosing, it joins the
/// collection after the "+" tile, it is still there on a later start, and once deleted it is gone.
/// </summary>
public sealed class StudioTests
{
    private const int BeforePress = 390, Pressed = 418, Kept = 570, Later = 200, Deleted = 400;

    [Fact]
    public void A_made_slime_can_be_played_with_kept_found_after_a_restart_and_deleted()
    {
        var shots = GameRun.RunAll(
            () => GameRun.Run(Onboarding.FinishedDataDir(), BeforePress, "studio-make.txt").Keep("studio-before-press"),
            () => GameRun.Run(Onboarding.FinishedDataDir(), Pressed, "studio-make.txt").Keep("studio-pressed"),
            () => GameRun.Run(Onboarding.FinishedDataDir(), Kept, "studio-make.txt").Keep("studio-kept"));
        // The made slime fills the top of the studio, and the finger dents it.
        var top = new Region(60, 120, 420, 260);
        var slime = Pictures.Mean(shots[0].Picture, top);
        var backdrop = Pictures.Mean(Onboarding.Finished.Picture, new Region(20, 20, 60, 60));
        Assert.True(Math.Abs(slime.R - backdrop.R) + Math.Abs(slime.G - backdrop.G) + Math.Abs(slime.B - backdrop.B) > 30,
            $"no slime over the panel: {slime} ({shots[0].Path})");
        double pressed = Pictures.ChangedShare(shots[0].Picture, shots[1].Picture, new Region(160, 120, 260, 240));
        Assert.True(pressed > 0.1, $"{pressed:P1} changed under the finger ({shots[1].Path})");

        // Kept: the strawberry moves one tile on, behind the made slime.
        Assert.True(Screens.IsRed(shots[2].Picture.At(435, 315)), $"no strawberry third ({shots[2].Path})");
        var later = GameRun.Run(GameRun.CopyDataDir(shots[2].DataDir), Later).Keep("studio-later");
        Assert.True(Screens.IsRed(later.Picture.At(435, 315)), $"the made slime is gone after a restart ({later.Path})");

        var deleted = GameRun.Run(GameRun.CopyDataDir(shots[2].DataDir), Deleted, "studio-delete.txt")
            .Keep("studio-deleted");
        Assert.True(Screens.IsRed(deleted.Picture.At(Screens.StrawberryIcon.X, Screens.StrawberryIcon.Y)),
            $"the made slime is still there after deleting ({deleted.Path})");
    }
}
