using System.Text;
using Slime.Platform;
using Slime.Platform.Input;
using Slime.Platform.Prefs;
using Slime.Studio;
using Slime.Tests.Platform.Assets;
using Slime.Tests.Scene;
using Slime.Tests.Ui;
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

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    private static GameHarness Game(TestContent content, string? exportFolder = null)
    {
        var game = new GameHarness(content, new MemoryPreferenceStore());
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Collection, "the collection");
        if (exportFolder != null)
        {
            game.Refs.StudioShare._exportFolder = exportFolder;
        }
        return game;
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
        var share = game.Refs.StudioShare;
        share._exportFolder = _folder;
        studio.OpenNew();
        WaitForStudio(game);
        studio.Change(r => r with { Finish = "clear", Kind = "flowHue", Name = "Ünïcode Blob" });
        studio._nameField!.text = "Ünïcode Blob";
        string? path = share.Export();
        Assert.NotNull(path);
        Assert.StartsWith(_folder, path, StringComparison.Ordinal);
        Assert.EndsWith("Ünïcode-Blob.slime.json", path, StringComparison.Ordinal);
        var exported = RecipeJson.Read(File.ReadAllText(path));
        Assert.Equal(studio.recipe with { Name = "Ünïcode Blob" }, exported);

        studio.Keep();
        drops.Next.Add(path);
        game.RunUntil(() => studio.recipe.Id != exported.Id
            && game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.Studio, "the dropped recipe in the studio");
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
        string fifo = Path.Combine(_folder, "pipe.slime.json");
        MakeFifo(fifo);
        using var log = new LogCapture();
        var share = game.Refs.StudioShare;
        share.Import(path);
        share.Import(Path.Combine(_folder, "missing.slime.json"));
        // A device has no end and a pipe with no writer never opens: neither is read.
        share.Import("/dev/zero");
        share.Import(fifo);
        game.RunUntil(() => log.Count("[info] notice: ") >= 4, "four refusals told");
        Assert.Contains(log.Lines, l => l.Contains("import of", StringComparison.Ordinal) && l.Contains(path, StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains($"import of '{fifo}' refused: is a named pipe", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("import of '/dev/zero' refused: is a device", StringComparison.Ordinal));
        // The player hears of it on the collection too, where the studio's own line is not shown.
        Assert.Contains(log.Lines, l => l.StartsWith("[info] notice: pipe.slime.json could not be opened: it is a named pipe",
            StringComparison.Ordinal));
        Assert.NotNull(game.Refs.Notice.shownText);
        game.Frames(5);
        Assert.Equal(eUiScreen.Collection, game.Refs.Userinterface._currentScreenEntety?.screen);
        Assert.Empty(game.Refs.Studio.store!.Recipes);
    }

    [Fact]
    public void An_import_is_read_off_the_main_thread_and_opens_in_a_later_frame()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = Game(content);
        string path = Path.Combine(_folder, "ok.slime.json");
        File.WriteAllText(path, RecipeJson.Write(RecipeTests.Sample()));
        var studio = game.Refs.Studio;
        var share = game.Refs.StudioShare;
        var before = studio.recipe;

        share.Import(path);
        Assert.Same(before, studio.recipe);
        game.RunUntil(() => studio.recipe.Name == RecipeTests.Sample().Name, "the imported recipe");
        WaitForStudio(game);
        Assert.Equal(RecipeTests.Sample() with { Id = studio.recipe.Id }, studio.recipe);
    }

    public static TheoryData<string, string> LongNames() => new()
    {
        // 96 UTF-16 units and one text element; 288 bytes in UTF-8.
        { "Hangul jamo", new string('\u1100', 96) },
        // 24 syllables of four jamo and a mark each: 96 units, 264 bytes.
        { "Hangul syllables with marks", string.Concat(Enumerable.Repeat("\u1112\u1161\u11AB\u0301", 24)) },
        // Short enough to keep whole: 24 letters of three marks each, 192 bytes.
        { "Cyrillic with marks", string.Concat(Enumerable.Repeat("\u0436\u0301\u0302\u0303", 24)) },
    };

    // Regression: a name of 96 Hangul jamo passed every check but made a 303-byte file name; Linux allows 255.
    [Theory]
    [MemberData(nameof(LongNames))]
    public void A_long_name_that_the_checks_accept_is_shared_under_a_file_name_the_file_system_takes(string what, string name)
    {
        Assert.Null(RecipeValidator.NameProblem(name));
        using var content = ChainContent.Create(onboarding: false);
        using var game = Game(content, _folder);
        var studio = game.Refs.Studio;
        var share = game.Refs.StudioShare;
        studio.OpenNew();
        WaitForStudio(game);
        studio._nameField!.text = name;

        string? path = share.Export();
        Assert.True(path != null, what);
        string file = Path.GetFileName(path);
        // Room is left for the temporary suffix of the write and for a counter ("-99").
        Assert.InRange(Encoding.UTF8.GetByteCount(file + AtomicFile.TemporarySuffix + "-99"), 1, 255);
        Assert.Equal(name, RecipeJson.Read(File.ReadAllText(path)).Name);
        string stem = file[..^RecipeFileName.Suffix.Length];
        Assert.StartsWith(stem, name, StringComparison.Ordinal);
        Assert.True(stem.Length > 20, $"{what}: the file name kept too little of the name: {stem}");
    }

    [Fact]
    public void Slimes_of_one_name_are_shared_to_files_of_their_own_and_a_slime_shared_again_replaces_its_own_file()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = Game(content, _folder);
        var studio = game.Refs.Studio;
        var share = game.Refs.StudioShare;
        string Share(string id)
        {
            studio.OpenEdit(RecipeTests.Sample(id) with { Name = "Blob" });
            return Assert.IsType<string>(share.Export());
        }
        File.WriteAllText(Path.Combine(_folder, "Blob-3.slime.json"), "the player's own notes");

        string first = Share("00000000000000a1");
        string second = Share("00000000000000a2");
        string third = Share("00000000000000a3");
        Assert.Equal(first, Share("00000000000000a1"));
        Assert.Equal(["Blob.slime.json", "Blob-2.slime.json", "Blob-4.slime.json"],
            new[] { first, second, third }.Select(Path.GetFileName));
        Assert.Equal("the player's own notes", File.ReadAllText(Path.Combine(_folder, "Blob-3.slime.json")));
        Assert.Equal("00000000000000a2", RecipeJson.Read(File.ReadAllText(second)).Id);
    }

    // Regression: a link in place of the exports folder, or of a file in it, was written through.
    [Fact]
    public void Share_never_writes_through_a_link_in_place_of_the_exports_folder_or_of_a_file_in_it()
    {
        string outside = Path.Combine(_folder, "outside");
        Directory.CreateDirectory(outside);
        string victim = Path.Combine(outside, "victim");
        File.WriteAllText(victim, "keep me");
        string exports = Path.Combine(_folder, "exports");
        Directory.CreateSymbolicLink(exports, outside);

        using var content = ChainContent.Create(onboarding: false);
        using var game = Game(content, exports);
        var studio = game.Refs.Studio;
        var share = game.Refs.StudioShare;
        studio.OpenEdit(RecipeTests.Sample() with { Name = "Blob" });
        using (var log = new LogCapture())
        {
            Assert.Null(share.Export());
            Assert.Contains(log.Lines, l => l.Contains("[error] studio:", StringComparison.Ordinal)
                && l.Contains("is a link", StringComparison.Ordinal) && l.Contains(exports, StringComparison.Ordinal));
        }
        Assert.Equal(["victim"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Contains("not saved", studio._status!.text, StringComparison.Ordinal);

        // A real folder, with links planted for the file and for the write's temporary file.
        Directory.Delete(exports);
        Directory.CreateDirectory(exports);
        File.CreateSymbolicLink(Path.Combine(exports, "Blob.slime.json"), victim);
        File.CreateSymbolicLink(Path.Combine(exports, "Blob-2.slime.json" + AtomicFile.TemporarySuffix), victim);
        string? path = share.Export();
        Assert.Equal(Path.Combine(exports, "Blob-2.slime.json"), path);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(RecipeTests.Sample().Id, RecipeJson.Read(File.ReadAllText(path!)).Id);
        Assert.Null(new FileInfo(path!).LinkTarget);
    }

    // Regression: Share said only the file's name, not where it went.
    [Fact]
    public void Share_says_where_the_file_went_and_opens_that_folder_on_request()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = Game(content, _folder);
        var browser = new RecordingBrowser();
        game.Engine.Browser = browser;
        var studio = game.Refs.Studio;
        var share = game.Refs.StudioShare;
        studio.OpenNew();
        WaitForStudio(game);
        // The bars bounce in first: taps land where a player would tap once they are at rest.
        game.Frames(60);
        Assert.False(share._openFolderButton!.gameObject.activeInHierarchy);

        string path = Assert.IsType<string>(share.Export());
        Assert.Contains(Path.GetFileName(path), studio._status!.text, StringComparison.Ordinal);
        Assert.Contains(_folder, studio._status.text, StringComparison.Ordinal);
        // A path too long for the line shows its ends.
        Assert.Equal("/home/player/.config…/folders/slime-toy/exports/deep", StudioShare.Ends(
            "/home/player/.config/slime-toy-with-a-long-name/and/more/folders/slime-toy/exports/deep"));
        Assert.True(share._openFolderButton.gameObject.activeInHierarchy);
        game.Tap(share._openFolderButton);
        Assert.Equal([_folder], browser.OpenedFolders);
        Assert.Empty(browser.Opened);

        // With no file manager the player gets the folder's path to go to by hand.
        browser.FailWith = "no file manager";
        game.Tap(share._openFolderButton);
        game.RunUntil(() => game.Refs.Notice.shownText != null, "the message");
        Assert.Contains(_folder, game.Refs.Notice.shownText, StringComparison.Ordinal);
    }
}
