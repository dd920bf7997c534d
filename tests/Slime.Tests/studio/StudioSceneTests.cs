using Slime.Platform.Graphics;
using Slime.Platform.Prefs;
using Slime.Studio;
using Slime.Tests.Scene;
using Slime.Ui;

namespace Slime.Tests.Studio;

/// <summary>The studio in the whole game, headless: make a slime, change it, keep it, restart, delete it.</summary>
public sealed class StudioSceneTests
{
    private static void WaitForScreen(GameHarness game, eUiScreen screen)
    {
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == screen
            && game.Engine.Tweens.Count < 50, $"the {screen} screen");
        // The bars bounce in for 0.88 s: taps land where a player would tap once they are at rest.
        game.Frames(60);
    }

    private static void OpenStudio(GameHarness game)
    {
        WaitForScreen(game, eUiScreen.Collection);
        game.Tap(game.Refs.Layout.StudioPlusTile);
        WaitForScreen(game, eUiScreen.Studio);
    }

    private static Texture2D? JellyPicture(GameHarness game) =>
        game.Refs.Jelly.GetComponent<MeshRenderer>()!.material.GetTexture("_BaseMap");

    private static void WaitForPreview(GameHarness game, Func<bool> shows, string what) =>
        game.RunUntil(() => game.Refs.Studio.maker!.InFlight == 0 && shows(), what, maxFrames: 4000);

    // Regression: Escape did nothing on the studio screen.
    [Fact]
    public void The_back_key_answers_the_studios_question_first_then_leaves_for_the_collection()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        OpenStudio(game);
        var confirm = game.Refs.Studio._confirm!;
        confirm.SetActive(true);

        game.PressBack();
        Assert.False(confirm.activeSelf);
        Assert.Equal("Studio", game.Screen);

        game.PressBack();
        Assert.Equal("Collection", game.Screen);
    }

    [Fact]
    public void The_name_field_takes_any_script_and_counts_and_removes_whole_characters()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        OpenStudio(game);
        var field = game.Refs.Studio._nameField!;
        field.text = "";
        game.Tap(field.gameObject.rectTransform);
        Assert.True(field.focused);

        void Type(string text)
        {
            game.Touches.Typed = text;
            game.Frames(1);
        }
        void Backspace(int times = 1)
        {
            game.Touches.Backspaces = times;
            game.Frames(1);
        }

        Type("Γλίτσα スライム\u0007😀e\u0301");
        Assert.Equal("Γλίτσα スライム😀e\u0301", field.text);
        Assert.Equal(field.text, game.Refs.Studio.recipe.Name);
        // A surrogate pair, and a letter with its mark, each go with one backspace.
        Backspace();
        Assert.Equal("Γλίτσα スライム😀", field.text);
        Backspace();
        Assert.Equal("Γλίτσα スライム", field.text);
        // Regression: of a burst of presses in one frame only one counted, and the rest took out what came next.
        Backspace(5);
        Assert.Equal("Γλίτσα", field.text);
        Type(" ");
        Type("\u202E\u200B");
        Assert.Equal("Γλίτσα ", field.text);

        Type(string.Concat(Enumerable.Repeat("😀", 30)));
        Assert.Equal(SlimeRecipe.MaxNameLength, new System.Globalization.StringInfo(field.text).LengthInTextElements);
        Assert.Null(RecipeValidator.NameProblem(field.text));

        // Regression: letters stacked with marks passed the field's limit but not the recipe's, so Keep refused them.
        field.text = "";
        Type(string.Concat(Enumerable.Repeat("e\u0301\u0302\u0303\u0304\u0305\u0306\u0307\u0308", 24)));
        Assert.Null(RecipeValidator.NameProblem(field.text));
        Assert.NotEmpty(field.text);
    }

    [Fact]
    public void A_slime_made_in_the_studio_follows_the_choices_joins_the_collection_and_survives_a_restart()
    {
        using var content = ChainContent.Create(onboarding: false);
        var prefs = new MemoryPreferenceStore();
        string id;
        using (var game = new GameHarness(content, prefs))
        {
            WaitForScreen(game, eUiScreen.Collection);
            var container = game.Refs.Layout.TileContainer;
            Assert.Same(game.Refs.Layout.StudioPlusTile.transform, container.GetChild(0));

            game.Tap(game.Refs.Layout.StudioPlusTile);
            WaitForScreen(game, eUiScreen.Studio);
            var studio = game.Refs.Studio;
            WaitForPreview(game, () => game.Refs.Jelly.activeSelf && JellyPicture(game) != null, "the first preview");
            var first = JellyPicture(game)!;
            Assert.Same(studio.preview!.baseTexture, first);
            Assert.True(studio.lastMakeTime > TimeSpan.Zero);

            // A finish changes the picture on the jelly.
            game.Tap(studio._finishButtons[Array.IndexOf(RecipeNames.Finishes, "metal")]);
            Assert.Equal("metal", studio.recipe.Finish);
            WaitForPreview(game, () => JellyPicture(game) != first, "the metal preview");
            Assert.NotEqual(first.Rgba32, JellyPicture(game)!.Rgba32);

            // Regression: new pictures arriving while the finger held the slime rebuilt it and undid the dent.
            var screen = game.Engine.GetService<Slime.Platform.Ui.UiSystem>().Screen;
            game.Touches.Press(new System.Numerics.Vector2(screen.width * 0.5f, screen.height * 0.85f));
            game.Frames(2);
            var held = JellyPicture(game);
            studio.Change(r => r with { Finish = "matte" });
            game.RunUntil(() => studio.maker!.InFlight == 0, "the matte pictures");
            game.Frames(3);
            Assert.Same(held, JellyPicture(game));
            game.Touches.Lift();
            WaitForPreview(game, () => JellyPicture(game) != held, "the matte preview after the release");

            // A feel slider changes the jelly's spring values, not the picture.
            var metal = JellyPicture(game);
            var jellyfier = game.Refs.Jelly.GetComponent<Jellyfier>()!;
            float before = jellyfier.bounceSpeed;
            studio.Change(r => r with { Firm = 1 });
            game.Frames(2);
            Assert.True(jellyfier.bounceSpeed > before, $"bounce speed {jellyfier.bounceSpeed} after {before}");
            Assert.Same(metal, JellyPicture(game));

            // A flow kind puts the slime on the flow canvas.
            game.Tap(studio._kindButtons[Array.IndexOf(RecipeNames.Kinds, "flowTint")]);
            WaitForPreview(game, () => game.Refs.Flow.activeSelf, "the flow preview");
            Assert.False(game.Refs.Jelly.activeSelf);
            Assert.True(studio._runnyRow!.activeSelf);

            studio._nameField!.text = "Моя слизь";
            game.Tap(studio._keepButton!);
            WaitForScreen(game, eUiScreen.Collection);
            id = studio.recipe.Id;
            var tile = studio.tiles!.Tile(id)!;
            Assert.Same(tile.transform, container.GetChild(1));
            Assert.Equal("Моя слизь", tile._nameWidget!.text);
            game.RunUntil(() => tile._iconImage!.sprite != null, "the made slime's icon");
        }

        using (var again = new GameHarness(content, prefs))
        {
            WaitForScreen(again, eUiScreen.Collection);
            var studio = again.Refs.Studio;
            var tile = studio.tiles!.Tile(id);
            Assert.NotNull(tile);
            Assert.Same(tile.transform, again.Refs.Layout.TileContainer.GetChild(1));
            again.RunUntil(() => tile._iconImage!.sprite != null, "the icon after a restart");

            // Its tile opens it on the game screen to play with, as a shipped slime's does; its edit button there
            // brings it into the studio.
            again.Tap(tile._btn!);
            WaitForScreen(again, eUiScreen.Game);
            Assert.True(again.Refs.Flow.activeSelf);
            Assert.Equal(MadeSlimeUnits.NamePrefix + id, again.Refs.SlimeLoader.currentSlimeUnit!.name);
            Assert.NotNull(again.Refs.SlimeLoader.currentSlimeUnit.baseTexture);
            var edit = again.Refs.Layout.GameEditButton;
            Assert.True(edit.gameObject.activeInHierarchy);
            again.Tap(edit);
            WaitForScreen(again, eUiScreen.Studio);
            Assert.Equal("flowTint", studio.recipe.Kind);
            Assert.Equal(id, studio.recipe.Id);
            Assert.True(studio._deleteButton!.gameObject.activeSelf);

            // Back from there leads to the game screen it came from, with the slime on it.
            again.PressBack();
            WaitForScreen(again, eUiScreen.Game);
            Assert.Equal(MadeSlimeUnits.NamePrefix + id, again.Refs.SlimeLoader.currentSlimeUnit!.name);
            again.Tap(edit);
            WaitForScreen(again, eUiScreen.Studio);

            // Delete asks first; "Keep it" keeps it.
            again.Tap(studio._deleteButton);
            Assert.True(studio._confirm!.activeSelf);
            again.Tap(studio._confirmNo!);
            Assert.NotNull(studio.store!.Find(id));
            again.Tap(studio._deleteButton);
            again.Tap(studio._confirmYes!);
            WaitForScreen(again, eUiScreen.Collection);
            Assert.Null(studio.store.Find(id));
            Assert.Null(studio.tiles.Tile(id));

            // A shipped slime has nothing to edit.
            var shipped = again.Refs.Collection._widgets.Values.First(w => w._slime!.status == 0);
            again.Tap(shipped._btn!);
            WaitForScreen(again, eUiScreen.Game);
            Assert.False(again.Refs.Layout.GameEditButton.gameObject.activeInHierarchy);
        }
        Assert.Empty(new MadeSlimeStore(prefs).Recipes);
    }
}
