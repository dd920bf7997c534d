using System.Numerics;
using Slime.Platform.Prefs;
using Slime.Platform.Ui;
using Slime.Ui;

namespace Slime.Tests.Scene;

/// <summary>What a player meets within minutes: presses that end, screens that close, failures that are told.</summary>
[Collection(WholeGameCollection.Name)]
public sealed class PlayerJourneyTests
{
    private static readonly Vector2 SlimeMiddle = new(270, 480);

    private static void WaitForScreen(GameHarness game, eUiScreen screen) =>
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == screen
            && game.Engine.Tweens.Count < 50, $"the {screen} screen");

    private static SlimeUnit Open(GameHarness game, string name, bool jelly)
    {
        WaitForScreen(game, eUiScreen.Collection);
        var slime = game.Refs.Main.slimeLibrary!.Get(name);
        game.RunUntil(() => slime.status == 0, $"{name}'s size answer");
        game.Refs.Collection.SlimeClickAction(slime);
        var shown = jelly ? game.Refs.Jelly : game.Refs.Flow;
        game.RunUntil(() => shown.activeSelf && game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Game
            && game.Engine.Tweens.Count < 50, $"{name} on the game screen");
        return slime;
    }

    private static float Volume(GameHarness game) => game.Refs.AudioManager._audioSource!.volume;

    private static void HoldUntilLoud(GameHarness game)
    {
        game.Touches.Press(SlimeMiddle);
        game.Frames(25);
        Assert.True(game.Refs.AudioManager.touch, "the press did not reach the squish player");
        Assert.Equal(1f, Volume(game));
    }

    public enum Leave
    {
        BackKey,
        PutAway,
        Pause,
    }

    // Regression: a press held while the slime left the screen kept the squish playing at full level for ever.
    [Theory]
    [InlineData(Leave.BackKey, true)]
    [InlineData(Leave.BackKey, false)]
    [InlineData(Leave.PutAway, true)]
    [InlineData(Leave.PutAway, false)]
    [InlineData(Leave.Pause, true)]
    public void A_press_held_while_the_slime_goes_away_ends_for_the_sound_the_vibration_and_the_slime(Leave how,
        bool jelly)
    {
        using var content = ChainContent.Create(onboarding: false, withNames: false, "Galaxy");
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        Open(game, jelly ? "Metal" : "Galaxy", jelly);
        HoldUntilLoud(game);

        switch (how)
        {
            case Leave.BackKey:
                game.PressBack();
                break;
            case Leave.PutAway:
                (jelly ? game.Refs.Jelly : game.Refs.Flow).SetActive(false);
                break;
            case Leave.Pause:
                game.Engine.SetPaused(true);
                Assert.Equal(0f, Volume(game));
                break;
        }
        // Still held: the finger stays down through all of this.
        game.Frames(40);
        Assert.False(game.Refs.AudioManager.touch);
        Assert.Equal(0f, Volume(game));
        if (how != Leave.PutAway)
        {
            Assert.Equal(0, game.Engine.Input.touchCount);
        }
        if (how == Leave.Pause)
        {
            game.Engine.SetPaused(false);
            game.Frames(5);
            Assert.False(game.Refs.AudioManager.touch, "the finger held through the pause pressed again");
            Assert.Equal(eUiScreen.Game, game.Refs.Userinterface._currentScreenEntety?.screen);
        }

        // Lifted and pressed again, the finger counts as a new press.
        game.Touches.Lift();
        game.Frames(2);
        if (how == Leave.Pause)
        {
            game.Touches.Press(SlimeMiddle);
            game.Frames(3);
            Assert.True(game.Refs.AudioManager.touch);
        }
    }

    [Fact]
    public void A_flow_slime_opened_first_gives_the_squish_player_its_own_sound_and_vibration()
    {
        using var content = ChainContent.Create(onboarding: false, withNames: false, "Galaxy");
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        var galaxy = Open(game, "Galaxy", jelly: false);
        Assert.NotNull(galaxy.audioclip);
        Assert.Same(galaxy.audioclip, game.Refs.AudioManager._audioSource!.clip);
        Assert.Equal(galaxy.vibroLevel, game.Refs.AudioManager.vibroLevel);
        Assert.NotEqual(0, galaxy.vibroLevel);
    }

    [Fact]
    public void Closing_the_settings_over_the_collection_keeps_its_background_and_over_the_game_takes_it_away()
    {
        using var content = ChainContent.Create(onboarding: false, withNames: false, "Galaxy");
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        var bg = game.Refs.Settings._bgController!;
        WaitForScreen(game, eUiScreen.Collection);
        game.Frames(30);
        game.Tap(game.Refs.Layout.CollectionSettingsButton);
        game.Frames(30);
        game.Tap(game.Refs.Layout.SettingsBackButton);
        game.Frames(40);
        Assert.False(game.Refs.Settings.gameObject.activeSelf);
        Assert.True(bg.isActive);
        Assert.Equal(1f, bg._bg!.alpha, 3);

        Open(game, "Metal", jelly: true);
        Assert.False(bg.isActive);
        game.Frames(30);
        game.Tap(game.Refs.Layout.GameSettingsButton);
        game.Frames(30);
        Assert.True(bg.isActive);
        game.Tap(game.Refs.Layout.SettingsBackButton);
        game.Frames(40);
        Assert.False(bg.isActive);
        Assert.Equal(0f, bg._bg!.alpha, 3);
    }

    // Regression: the back key left the overlay open (and over the game screen went to the collection under it).
    [Fact]
    public void The_back_key_closes_the_settings_first_then_the_game_screen()
    {
        using var content = ChainContent.Create(onboarding: false, withNames: false, "Galaxy");
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        var settings = game.Refs.Settings;
        WaitForScreen(game, eUiScreen.Collection);
        game.Frames(30);
        game.Tap(game.Refs.Layout.CollectionSettingsButton);
        game.Frames(20);
        Assert.True(settings.isOpen);
        game.PressBack();
        Assert.False(settings.isOpen);
        game.Frames(30);
        Assert.False(settings.gameObject.activeSelf);
        Assert.Equal("Collection", game.Screen);

        Open(game, "Metal", jelly: true);
        game.Frames(30);
        game.Tap(game.Refs.Layout.GameSettingsButton);
        game.Frames(20);
        Assert.True(settings.isOpen, "the game screen's gear did not open the settings");
        game.PressBack();
        Assert.False(settings.isOpen);
        game.Frames(30);
        Assert.Equal("Game", game.Screen);
        Assert.True(game.Refs.Jelly.activeSelf);
        game.PressBack();
        Assert.Equal("Collection", game.Screen);
    }

    // Regression: an available slime whose picture failed to load left the player on an empty game screen.
    [Fact]
    public void A_slime_whose_picture_fails_keeps_the_player_on_the_collection_with_a_message_and_a_retry()
    {
        using var content = ChainContent.Create(onboarding: false, withNames: true, "Galaxy");
        File.WriteAllBytes(Path.Combine(content.Folder, "slimes/metal/texture.png"), [1, 2, 3]);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        WaitForScreen(game, eUiScreen.Collection);
        var metal = game.Refs.Main.slimeLibrary!.Get("Metal");
        game.RunUntil(() => metal.status == 0, "the size answer");
        game.Refs.Collection.SlimeClickAction(metal);
        game.RunUntil(() => game.Refs.Notice.shownText != null, "the message");
        Assert.Contains("Liquid Metal could not be loaded", game.Refs.Notice.shownText, StringComparison.Ordinal);
        game.Frames(120);
        Assert.Equal("Collection", game.Screen);
        Assert.Equal(eUiScreen.Collection, game.Refs.Userinterface._currentScreenEntety?.screen);
        Assert.False(game.Refs.Jelly.activeSelf);
        game.Frames(200);
        Assert.Null(game.Refs.Notice.shownText);

        // Mended on disk, the next tap opens it.
        var good = File.ReadAllBytes(Path.Combine(content.Folder, "slimes/red-jam/texture.png"));
        File.WriteAllBytes(Path.Combine(content.Folder, "slimes/metal/texture.png"), good);
        game.Refs.Collection.SlimeClickAction(metal);
        game.RunUntil(() => game.Screen == "Game" && game.Refs.Jelly.activeSelf, "the mended slime");
    }

    [Fact]
    public void An_onboarding_page_whose_slime_fails_says_so_and_still_goes_on()
    {
        using var content = ChainContent.Create(onboarding: true);
        File.WriteAllBytes(Path.Combine(content.Folder, "slimes/red-jam/texture.png"), [1, 2, 3]);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        game.RunUntil(() => game.Refs.Notice.shownText != null, "the message");
        Assert.Equal("OnBoarding", game.Screen);
        Assert.Contains("Red Jam could not be loaded", game.Refs.Notice.shownText, StringComparison.Ordinal);
        Assert.False(game.Refs.Jelly.activeSelf);
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.OnBoarding, "the page");
        game.Frames(90);
        Assert.NotNull(game.Refs.Notice.shownText);
        game.Tap(game.Refs.Layout.NextButton);
        game.RunUntil(() => game.Refs.Jelly.activeSelf, "the second page's slime");
        Assert.Equal(1, game.Refs.OnBoarding._onBoardingPageIndex.Value);
    }

    // Regression: the ring was drawn as a whole disc whatever the progress.
    [Fact]
    public void The_download_ring_is_drawn_filled_by_the_progress()
    {
        using var content = ChainContent.Create(onboarding: false, withNames: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        WaitForScreen(game, eUiScreen.Collection);
        var tile = game.Refs.Collection._widgets["Metal"];
        Assert.Equal(ImageType.Filled, tile._dlIcon!.type);
        var metal = game.Refs.Main.slimeLibrary!.Get("Metal");
        metal.SetDownloadProgress(0.25f);
        Assert.Equal(0.25f, tile._dlIcon.fillAmount);
    }
}
