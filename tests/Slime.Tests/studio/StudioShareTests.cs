using Slime.Platform.Input;
using Slime.Platform.Prefs;
using Slime.Studio;
using Slime.Tests.Scene;
using Slime.Ui;

namespace Slime.Tests.Studio;

/// <summary>Recipes leave the game as small files and come back in, by the command line or by a drop.</summary>
public sealed class StudioShareTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slime-share-" + Guid.NewGuid().ToString("N"));

    public StudioShareTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The scripted finger, plus files dropped on the window in the next frame.</summary>
    private sealed class Drops(IInputSource inner) : IInputSource
    {
        public List<string> Next { get; } = new();

        public void Poll(InputFrame frame)
        {
            inner.Poll(frame);
            frame.DroppedFiles.AddRange(Next);
            Next.Clear();
        }
    }

    private static void WaitForStudio(GameHarness game) =>
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Studio, "the studio");

    [Fact]
    public void An_exported_recipe_dropped_on_the_window_opens_in_the_studio_as_a_copy_to_keep()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        var drops = new Drops(game.Touches);
        game.Engine.Input.Source = drops;
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Collection, "the collection");
        var studio = game.Refs.Studio;
        studio._exportFolder = _folder;
        studio.OpenNew();
        WaitForStudio(game);
        studio.Change(r => r with { Finish = "clear", Kind = "flowHue", Name = "Ünïcode Blob" });
        studio._nameField!.text = "Ünïcode Blob";
        string? path = studio.Export();
        Assert.NotNull(path);
        Assert.StartsWith(_folder, path, StringComparison.Ordinal);
        Assert.EndsWith("Ünïcode-Blob.slime.json", path, StringComparison.Ordinal);
        var exported = RecipeJson.Read(File.ReadAllText(path));
        Assert.Equal(studio.recipe with { Name = "Ünïcode Blob" }, exported);

        studio.Keep();
        drops.Next.Add(path);
        game.Frames(2);
        WaitForStudio(game);
        Assert.NotEqual(exported.Id, studio.recipe.Id);
        Assert.Equal(exported with { Id = studio.recipe.Id }, studio.recipe);
        Assert.Single(studio.store!.Recipes);
    }

    public static TheoryData<string, string> BadFiles() => new()
    {
        { "not json", "{{{{" },
        { "unknown finish", RecipeJson.Write(RecipeTests.Sample()).Replace("pearly", "chrome", StringComparison.Ordinal) },
        { "huge", "{\"version\": 1, \"pad\": \"" + new string('x', 10000) + "\"}" },
        { "empty", "" },
        { "not UTF-8", "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_recipe_file_is_refused_with_a_log_line_and_changes_nothing(string what, string text)
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Collection, "the collection");
        string path = Path.Combine(_folder, "bad.slime.json");
        if (what == "not UTF-8")
        {
            File.WriteAllBytes(path, [0x7B, 0xFF, 0x7D]);
        }
        else
        {
            File.WriteAllText(path, text);
        }
        using var log = new LogCapture();
        Assert.False(game.Refs.Studio.Import(path), what);
        Assert.False(game.Refs.Studio.Import(Path.Combine(_folder, "missing.slime.json")));
        // A device has no length and no end: only the first bytes are read.
        Assert.False(game.Refs.Studio.Import("/dev/zero"));
        Assert.Contains(log.Lines, l => l.Contains("import of", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
        game.Frames(5);
        Assert.Equal(eUiScreen.Collection, game.Refs.Userinterface._currentScreenEntety?.screen);
        Assert.Empty(game.Refs.Studio.store!.Recipes);
    }
}
