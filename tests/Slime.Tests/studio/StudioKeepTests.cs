using Slime.Platform.Prefs;
using Slime.Tests.Scene;
using Slime.Ui;

namespace Slime.Tests.Studio;

/// <summary>Keep, pressed at once, in the whole game, headless.</summary>
public sealed class StudioKeepTests
{
    // Regression: pictures that arrived after Keep built the slime again while the studio slid away: a jelly
    // built on the way out (it took the frames of the exit on a loaded machine) and shown over the leaving panels.
    [Fact]
    public void Keep_pressed_while_the_pictures_are_made_returns_to_the_collection_without_building_the_slime_again()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        MadeSlimeCollectionTests.WaitForCollection(game);
        game.Frames(60);
        game.Tap(game.Refs.Layout.StudioPlusTile);
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Studio, "the studio");
        var studio = game.Refs.Studio;
        var loader = game.Refs.SlimeLoader;

        // A choice and Keep in one frame: the choice's pictures are still being made.
        studio.Change(r => r with { Finish = "metal" });
        studio.Keep();
        var built = loader.currentSlimeUnit;
        Assert.True(game.Engine.MainThread.WaitForTracked(TimeSpan.FromSeconds(60)), "the pictures were not made");
        int frames = 0;
        while (game.Refs.Userinterface._currentScreenEntety?.screen != eUiScreen.Collection && frames < 600)
        {
            game.Frames(1);
            frames++;
            Assert.Same(built, loader.currentSlimeUnit);
        }
        // The studio's slide out, 0.88 s at 60 frames a second.
        Assert.InRange(frames, 50, 56);
        Assert.Single(studio.store!.Recipes);
    }
}
