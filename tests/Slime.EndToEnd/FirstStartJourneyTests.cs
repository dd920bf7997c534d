namespace Slime.EndToEnd;

/// <summary>
/// The first start played with scripted input: the onboarding, the collection, a jelly and a flow slime, the
/// settings; then a later start on the same data, which keeps the onboarding done and the sound off.
/// </summary>
public sealed class FirstStartJourneyTests
{
    // Frames of the collection tour (scripts/collection-tour.txt) at which its pictures are taken.
    private const int JellyOpen = 200, JellyPressed = 215, BackHome = 290, FlowOpen = 350, FlowDragged = 376,
        SettingsOpen = 430, SoundOff = 470;

    // Frames of the later start (scripts/settings-check.txt).
    private const int LaterHome = 130, LaterSettings = 185;

    [Fact]
    public void The_onboarding_leads_to_the_collection_and_the_settings_chosen_there_last_to_the_next_start()
    {
        // The onboarding's pages: the second shows the metal jelly, the third the fur one, then the collection.
        var second = Onboarding.AtSecondPage;
        var middle2 = Pictures.Mean(second.Picture, Region.Around(270, 600, 20));
        Assert.True(Screens.IsGrey(((byte)middle2.R, (byte)middle2.G, (byte)middle2.B)),
            $"the second page shows no metal jelly: {middle2} ({second.Path})");
        Assert.True(Screens.IsNextPink(second.Picture.At(Screens.Next.X, Screens.Next.Y)), second.Path);
        var third = Onboarding.AtThirdPage;
        var middle3 = Pictures.Mean(third.Picture, Region.Around(270, 600, 20));
        Assert.True(middle3.R > middle3.G + 30 && middle3.B > middle3.G + 30,
            $"the third page shows no violet fur: {middle3} ({third.Path})");
        Screens.AssertCollection(Onboarding.Finished);

        // The tour goes on from the finished onboarding; each picture is a run of its own up to that frame.
        int[] frames = [JellyOpen, JellyPressed, BackHome, FlowOpen, FlowDragged, SettingsOpen, SoundOff];
        string[] names = ["jelly-open", "jelly-pressed", "back-home", "flow-open", "flow-dragged", "settings-open",
            "settings-sound-off"];
        var tour = GameRun.RunAll(frames.Select((f, i) => (Func<Shot>)(() =>
            GameRun.Run(Onboarding.FinishedDataDir(), f, "collection-tour.txt").Keep("tour-" + names[i])))
            .ToArray());
        var byFrame = frames.Zip(tour).ToDictionary(p => p.First, p => p.Second);

        var jelly = byFrame[JellyOpen];
        var metal = Pictures.Mean(jelly.Picture, Region.Around(270, 600, 20));
        Assert.True(Screens.IsGrey(((byte)metal.R, (byte)metal.G, (byte)metal.B)),
            $"the Liquid Metal tile opened no metal jelly: {metal} ({jelly.Path})");
        double pressed = Pictures.ChangedShare(jelly.Picture, byFrame[JellyPressed].Picture,
            new Region(230, 380, 120, 140));
        Assert.True(pressed > 0.1, $"{pressed:P1} changed under the finger ({byFrame[JellyPressed].Path})");

        Screens.AssertCollection(byFrame[BackHome]);

        var flow = byFrame[FlowOpen];
        var lava = Pictures.Mean(flow.Picture, Region.Around(270, 700, 30));
        Assert.True(lava.R > lava.B + 40, $"the Lava Flow tile opened no lava: {lava} ({flow.Path})");
        double dragged = Pictures.ChangedShare(flow.Picture, byFrame[FlowDragged].Picture,
            where: (x, y) => Pictures.DistanceToSegment((x, y), (170, 640), (370, 340)) < 40);
        Assert.True(dragged > 0.3, $"{dragged:P1} changed along the drag ({byFrame[FlowDragged].Path})");

        AssertSwitches(byFrame[SettingsOpen], soundOn: true);
        AssertSwitches(byFrame[SoundOff], soundOn: false);

        // A later start on the data the tour left: the collection at once, and the sound still off.
        string after = byFrame[SoundOff].DataDir;
        var later = GameRun.RunAll(
            () => GameRun.Run(GameRun.CopyDataDir(after), LaterHome, "settings-check.txt").Keep("later-home"),
            () => GameRun.Run(GameRun.CopyDataDir(after), LaterSettings, "settings-check.txt")
                .Keep("later-settings"));
        Screens.AssertCollection(later[0]);
        AssertSwitches(later[1], soundOn: false);
    }

    private static void AssertSwitches(Shot shot, bool soundOn)
    {
        var sound = shot.Picture.At(Screens.SoundSwitch.X, Screens.SoundSwitch.Y);
        var vibration = shot.Picture.At(Screens.VibrationSwitch.X, Screens.VibrationSwitch.Y);
        // Vibration starts off and nobody touches it.
        Assert.True(Screens.IsGrey(vibration), $"the vibration switch is not the grey 'off': {vibration} ({shot.Path})");
        Assert.True(soundOn ? Screens.IsGreen(sound) : Screens.IsGrey(sound),
            $"the sound switch should be {(soundOn ? "the green 'on'" : "the grey 'off'")}: {sound} ({shot.Path})");
    }
}
