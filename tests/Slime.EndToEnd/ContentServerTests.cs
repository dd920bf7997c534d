namespace Slime.EndToEnd;

/// <summary>Slimes come from a static web server: tiles wait with a badge, download on a tap, and stay cached.</summary>
public sealed class ContentServerTests
{
    private const int Home = 170, Downloading = 195, Opened = 270;

    // Badges sit on the tiles' top-right corners: the second tile of the first and of the second row.
    private static readonly Region StrawberryBadge = new(300, 244, 40, 40), HoneyBadge = new(300, 441, 40, 40);

    // A slime's three remote assets come to about 0.6 MB: at 64 kB/s they take many seconds.
    private const int Trickle = 64 * 1024;

    [Fact]
    public void Tiles_show_a_badge_a_tap_downloads_with_a_progress_ring_and_opens_and_a_later_start_finds_it_cached()
    {
        using var server = RepositoryContent.Serve();
        // Only the honey's own assets trickle; start-up loads at full speed.
        using var slow = RepositoryContent.Serve(Trickle,
            path => path.StartsWith("slimes/honey/", StringComparison.Ordinal)
                && !path.EndsWith("icon.png", StringComparison.Ordinal));
        string[] fast = ["--content", server.BaseAddress.ToString()];
        string[] trickle = ["--content", slow.BaseAddress.ToString()];
        var shots = GameRun.RunAll(
            () => GameRun.Run(Onboarding.FinishedDataDir(), Home, null, fast).Keep("http-badges"),
            () => GameRun.Run(Onboarding.FinishedDataDir(), Downloading, "open-honey.txt", trickle)
                .Keep("http-downloading"),
            () => GameRun.Run(Onboarding.FinishedDataDir(), Opened, "open-honey.txt", fast).Keep("http-opened"));
        var home = shots[0];
        Assert.Contains(server.BaseAddress.ToString(), home.Run.StandardError, StringComparison.Ordinal);
        Screens.AssertCollection(home);
        // The first start preloaded the onboarding's slimes: Strawberry Jam has no badge, Golden Honey has one.
        Assert.True(PlumShare(home.Picture, StrawberryBadge) < 0.02, $"Strawberry Jam shows a badge ({home.Path})");
        Assert.True(PlumShare(home.Picture, HoneyBadge) > 0.08, $"Golden Honey shows no badge ({home.Path})");

        // While the download trickles in, the badge's picture is the progress ring instead of the arrow.
        var loading = shots[1];
        double ring = Pictures.ChangedShare(home.Picture, loading.Picture, HoneyBadge);
        double tile = Pictures.ChangedShare(home.Picture, loading.Picture, new Region(205, 455, 80, 100));
        Assert.True(ring > 0.05, $"the badge did not change to the progress ring ({loading.Path})");
        Assert.True(PlumShare(loading.Picture, HoneyBadge) > 0.05, $"the badge went away early ({loading.Path})");
        Assert.True(tile < 0.05, $"the collection left while downloading ({loading.Path})");

        // Downloaded, the honey jelly opens on the game screen.
        var opened = shots[2];
        var middle = Pictures.Mean(opened.Picture, Region.Around(270, 600, 20));
        Assert.True(middle.R > 150 && middle.G > 70 && middle.B < middle.G, $"no honey jelly: {middle} ({opened.Path})");

        // A later start on that data finds the honey cached: its tile has no badge any more.
        var later = GameRun.Run(GameRun.CopyDataDir(opened.DataDir), Home, null, fast).Keep("http-later-cached");
        Screens.AssertCollection(later);
        Assert.True(PlumShare(later.Picture, HoneyBadge) < 0.02, $"Golden Honey still shows a badge ({later.Path})");
    }

    private static double PlumShare(Png png, Region r)
    {
        int plum = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
        {
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                var p = png.At(x, y);
                if (Math.Abs(p.R - 140) < 30 && Math.Abs(p.G - 69) < 30 && Math.Abs(p.B - 173) < 30)
                {
                    plum++;
                }
            }
        }
        return plum / (double)(r.Width * r.Height);
    }
}
