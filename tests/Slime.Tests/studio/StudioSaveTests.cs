using Slime.Platform.Prefs;
using Slime.Tests.Platform.Prefs;
using Slime.Tests.Scene;
using Slime.Ui;

namespace Slime.Tests.Studio;

/// <summary>A kept slime and the disk under the preference store, in the whole game, headless.</summary>
public sealed class StudioSaveTests
{
    // Regression: the game logged "kept" and said nothing more when the disk had no room for it.
    [Fact]
    public void A_slime_kept_while_the_disk_is_full_is_told_on_screen_and_saved_once_there_is_room()
    {
        using var folder = new TempFolder();
        var disk = new FullDisk();
        using var prefs = new FilePreferenceStore(folder.Path, disk.Write);
        using var content = ChainContent.Create(onboarding: false);
        using var log = new LogCapture();
        using var game = new GameHarness(content, prefs);
        MadeSlimeCollectionTests.WaitForCollection(game);
        game.Frames(60);
        game.Tap(game.Refs.Layout.StudioPlusTile);
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Studio, "the studio");
        game.Frames(60);
        var studio = game.Refs.Studio;
        studio._nameField!.text = "Full Disk Blob";

        disk.Full = true;
        game.Tap(studio._keepButton!);
        var notice = game.Refs.Main._notice!;
        game.RunUntil(() => notice.shownText?.Contains("Full Disk Blob could not be saved", StringComparison.Ordinal) == true,
            "word on screen that the slime is not saved");
        Assert.Contains(log.Lines, l => l.StartsWith("[warn] studio:", StringComparison.Ordinal)
            && l.Contains("'Full Disk Blob'", StringComparison.Ordinal) && l.Contains(FullDisk.Message, StringComparison.Ordinal));

        disk.Full = false;
        game.RunUntil(() => notice.shownText?.Contains("Full Disk Blob is saved now", StringComparison.Ordinal) == true,
            "word on screen that the slime is saved");
        Assert.Contains("Full Disk Blob", File.ReadAllText(folder.File(FilePreferenceStore.FileName)), StringComparison.Ordinal);
    }
}
