using Slime.Platform.Prefs;
using Slime.Ui;

namespace Slime.Tests.Scene;

/// <summary>The whole start-up chain and the journeys after it, headless, on the real scene.</summary>
[Collection(WholeGameCollection.Name)]
public sealed class StartUpChainTests
{
    private static Dictionary<string, string> Stored(IPreferenceStore prefs) =>
        new DataConverter().DecodeObject<Dictionary<string, string>>(prefs.GetString(Slime.Main.SaveKey)!);

    private static void WaitForScreen(GameHarness game, eUiScreen screen) =>
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == screen
            && game.Engine.Tweens.Count < 50, $"the {screen} screen");

    [Fact]
    public void A_first_start_leads_through_the_onboarding_to_the_collection_and_a_second_start_skips_it()
    {
        using var content = ChainContent.Create(onboarding: true);
        var prefs = new MemoryPreferenceStore();
        using (var game = new GameHarness(content, prefs))
        {
            game.Frames(1);
            Assert.Equal("Loading", game.Screen);
            Assert.False(prefs.HasKey(Slime.Main.SaveKey));

            WaitForScreen(game, eUiScreen.OnBoarding);
            var redJam = game.Refs.Main.slimeLibrary!.Get("Red-jam");
            game.RunUntil(() => game.Refs.Jelly.activeSelf, "the first page's slime");
            Assert.NotNull(redJam.baseTexture);
            Assert.Equal("0", Stored(prefs)["tutorialState"]);

            for (int page = 1; page <= 3; page++)
            {
                game.Frames(30);
                game.Tap(game.Refs.Layout.NextButton);
            }
            WaitForScreen(game, eUiScreen.Collection);
            Assert.Equal("3", Stored(prefs)["tutorialState"]);
            Assert.Equal("Collection", Stored(prefs)["screen"]);
            Assert.False(game.Refs.Jelly.activeSelf);
        }

        using (var again = new GameHarness(content, prefs))
        {
            WaitForScreen(again, eUiScreen.Collection);
            foreach (var name in Slime.Main.OnboardingSlimes)
            {
                Assert.NotNull(again.Refs.Main.slimeLibrary!.Get(name).baseTexture);
            }
        }
    }

    [Fact]
    public void A_stored_tutorial_state_of_one_resumes_the_onboarding_at_page_one()
    {
        using var content = ChainContent.Create(onboarding: true);
        var prefs = new MemoryPreferenceStore();
        var table = new Dictionary<string, string>
        {
            ["screen"] = "Game", ["tutorialState"] = "1", ["vibrate"] = "0", ["sound"] = "1", ["language"] = "en",
            ["lastSlime"] = "", ["lastVersion"] = "1.0.0",
        };
        prefs.SetString(Slime.Main.SaveKey, new DataConverter().EncodeObject(table));
        using var game = new GameHarness(content, prefs);
        game.Frames(1);
        Assert.Equal("Loading", game.Screen);
        WaitForScreen(game, eUiScreen.OnBoarding);
        Assert.Equal(1, game.Refs.OnBoarding._onBoardingPageIndex.Value);
        game.RunUntil(() => game.Refs.SlimeLoader._currentSlime != null, "the page's slime");
        Assert.Equal(1, game.Refs.Main._tutorialState!.Value);
    }

    [Fact]
    public void With_onboarding_off_the_collection_comes_first_and_the_tutorial_state_is_never_read()
    {
        using var content = ChainContent.Create(onboarding: false, withNames: true, "Galaxy");
        var prefs = new MemoryPreferenceStore();
        using var game = new GameHarness(content, prefs);
        WaitForScreen(game, eUiScreen.Collection);
        Assert.Null(game.Refs.Main._tutorialState);
        Assert.Equal(4, game.Refs.Collection._widgets.Count);
        // The names document gives two display names; the others fall back to the catalogue name.
        Assert.Equal("Red Jam", game.Refs.Collection._widgets["Red-jam"]._nameWidget!.text);
        Assert.Equal("Galaxy", game.Refs.Collection._widgets["Galaxy"]._nameWidget!.text);
    }

    [Fact]
    public void The_back_key_leaves_the_game_screen_only()
    {
        using var content = ChainContent.Create(onboarding: false, withNames: false, "Galaxy");
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        WaitForScreen(game, eUiScreen.Collection);
        game.PressBack();
        Assert.Equal("Collection", game.Screen);

        var galaxy = game.Refs.Main.slimeLibrary!.Get("Galaxy");
        game.RunUntil(() => galaxy.status == 0, "the size answer");
        game.Refs.Collection.SlimeClickAction(galaxy);
        WaitForScreen(game, eUiScreen.Game);
        game.RunUntil(() => game.Refs.Flow.activeSelf, "the flow slime");
        Assert.False(game.Refs.Jelly.activeSelf);

        game.PressBack();
        Assert.Equal("Collection", game.Screen);
        WaitForScreen(game, eUiScreen.Collection);
        Assert.False(game.Refs.Flow.activeSelf);
    }

    [Fact]
    public void A_new_version_is_saved_once_and_a_missing_names_document_still_starts_the_toy()
    {
        using var content = ChainContent.Create(onboarding: false, withNames: false);
        var prefs = new MemoryPreferenceStore();
        using (var first = new GameHarness(content, prefs, version: "1.0.0"))
        {
            WaitForScreen(first, eUiScreen.Collection);
            Assert.Equal("Red-jam", first.Refs.Collection._widgets["Red-jam"]._nameWidget!.text);
        }
        using (var second = new GameHarness(content, prefs, version: "1.1.0"))
        {
            second.Frames(1);
            Assert.Equal("1.1.0", Stored(prefs)["lastVersion"]);
            WaitForScreen(second, eUiScreen.Collection);
        }
    }

    // Regression: a names document with a member named twice threw past the names handler and froze start-up.
    [Theory]
    [InlineData("{\"TextBlocks\": [{\"key\": \"Red-jam\", \"key\": \"Metal\", \"value\": \"Red Jam\"}]}")]
    [InlineData("{\"TextBlocks\": [], \"TextBlocks\": [{\"key\": \"Red-jam\", \"value\": \"Red Jam\"}]}")]
    [InlineData("{\"TextBlocks\": [{\"key\": \"Red-jam\", \"value\": \"Red \\ud800Jam\"}]}")]
    [InlineData("{\"TextBlocks\": [{\"key\": \"Red-jam\", \"value\": \"Red Jam\xff\"}]}")]
    public void An_unreadable_names_document_leads_on_with_the_catalogue_names(string names)
    {
        using var content = ChainContent.Create(onboarding: false, withNames: false);
        byte[] bytes = names.Contains('\xff', StringComparison.Ordinal)
            ? [.. System.Text.Encoding.UTF8.GetBytes(names.Replace("\xff", "", StringComparison.Ordinal)), 0xFF]
            : System.Text.Encoding.UTF8.GetBytes(names);
        content.Add("Assets/Slime/Texts/slime_names_en", "names_en.json", "text", bytes).WriteManifest();
        using var game = new GameHarness(content, new MemoryPreferenceStore());

        WaitForScreen(game, eUiScreen.Collection);

        Assert.Equal("Red-jam", game.Refs.Collection._widgets["Red-jam"]._nameWidget!.text);
    }
}
