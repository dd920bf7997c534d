namespace Slime.EndToEnd;

/// <summary>
/// Slimes made in the studio: with scripted input, the preview is there to press while choosing and a kept slime
/// follows the "+" tile on a later start; with real X input from outside, a player makes one, plays with it,
/// restarts, finds it, edits and deletes it.
/// </summary>
public sealed class StudioTests
{
    private const int BeforePress = 390, Pressed = 418, Kept = 570, Later = 200;

    // Where a player taps, in window pixels at 540 × 960.
    private static readonly (int X, int Y) JellyKind = (80, 514), FlowKind = (206, 514), BlueSwatch = (90, 662), MetalFinish = (372, 714),
        Stars = (474, 777), NameField = (187, 457), Keep = (455, 73), Delete = (455, 145), ConfirmDelete = (170, 488),
        MadeTile = (270, 330), EditButton = (367, 95);

    private static readonly Region Tiles = new(20, 240, 500, 400), Panel = new(30, 490, 480, 400),
        TopBar = new(0, 40, 540, 110), NameBox = new(40, 437, 290, 40), ConfirmBox = new(70, 330, 400, 200),
        Slime = new(150, 380, 260, 280);

    [Fact]
    public void The_studio_preview_can_be_pressed_while_choosing_and_a_kept_slime_follows_the_plus_tile_after_a_restart()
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
    }

    [Fact]
    public void A_player_makes_a_slime_plays_with_it_finds_it_after_a_restart_and_deletes_it_from_its_game_screen()
    {
        const string Name = "Слизь";
        string data = Onboarding.FinishedDataDir();
        using (var game = LiveGame.Start("--data-dir", data))
        {
            Assert.True(game.WaitFor("screens: showing Collection", 1, 120), game.Log);
            game.WaitUntilStill(Tiles);
            game.Click(Screens.PlusTile);
            Assert.True(game.WaitFor("screens: showing Studio", 1, 60), game.Log);
            Assert.True(game.WaitFor("studio: pictures of", 1, 60), game.Log);
            var panel = game.WaitUntilStill(Panel);

            // Each choice is taken before the next is made. The game's word is waited for, not a changed picture:
            // on a loaded machine a long frame can look like a panel at rest.
            foreach (var (choice, taken) in new[] { (FlowKind, "kind flow"), (JellyKind, "kind jelly"),
                (BlueSwatch, "colour #6FD3FF"), (MetalFinish, "finish metal"), (Stars, "stars") })
            {
                int before = game.Count("studio: chose ");
                game.Click(choice);
                Assert.True(game.WaitFor("studio: chose ", before + 1, 30), game.Log);
                Assert.Contains($"studio: chose {taken}", game.Log, StringComparison.Ordinal);
                panel = game.WaitUntilStill(Panel);
            }

            // The field lights up when tapped; the offered name goes with Backspace; the name is typed on a Russian
            // keyboard (xdotool's stand-in keys for letters missing from the layout are gone again before a busy
            // game reads them).
            game.Click(NameField);
            var field = game.WaitForChange(panel, NameBox, share: 0.002);
            game.Xdotool("key", "--repeat", "30", "--delay", "15", "BackSpace");
            field = game.WaitForChange(field, NameBox, share: 0.002);
            field = game.WaitUntilStill(NameBox);
            game.KeyboardLayout("ru");
            game.Xdotool("type", "--delay", "40", Name);
            game.WaitForChange(field, NameBox, share: 0.002);
            game.WaitUntilStill(NameBox);
            game.Screenshot("studio-live-named");
            game.Click(Keep);
            Assert.True(game.WaitFor($"studio: kept '{Name}': jelly, #6FD3FF, metal, add-ins glitter 0.33 stars 0.33", 1, 30),
                game.Log);
            Assert.True(game.WaitFor("screens: showing Collection", 2, 60), game.Log);
            var kept = game.WaitUntilStill(Tiles);
            Assert.True(Screens.IsRed(kept.At(Screens.MetalIcon.X, Screens.MetalIcon.Y)), "no strawberry after the made slime");

            // Its tile opens it on the game screen, and a press and drag dents and moves it.
            Play(game, Name);
            var still = game.WaitUntilStill(Slime);
            game.Xdotool("mousemove", "--window", game.Window, "270", "480", "mousedown", "1");
            foreach (var (x, y) in new[] { (285, 500), (300, 520), (315, 540), (330, 560) })
            {
                game.Xdotool("mousemove", "--window", game.Window, $"{x}", $"{y}");
            }
            var held = game.WaitForChange(still, Slime, share: 0.05);
            game.Screenshot("studio-live-pressed");
            game.Xdotool("mouseup", "1");
            Assert.True(Pictures.ChangedShare(still, held, Slime) >= 0.05);

            game.Xdotool("key", "Escape");
            Assert.True(game.WaitFor("screens: showing Collection", 3, 60), game.Log);
            Quit(game);
        }

        using (var game = LiveGame.Start("--data-dir", data))
        {
            // Found after the "+" tile; its game screen has the edit button, which opens the studio to delete it.
            Assert.True(game.WaitFor("screens: showing Collection", 1, 120), game.Log);
            var collection = game.WaitUntilStill(Tiles);
            Assert.True(Screens.IsRed(collection.At(Screens.MetalIcon.X, Screens.MetalIcon.Y)), "the made slime is gone");
            Play(game, Name);
            game.Screenshot("studio-live-game-edit-button");
            game.Click(EditButton);
            Assert.True(game.WaitFor("screens: showing Studio", 1, 60), game.Log);
            game.WaitUntilStill(Panel);
            // Escape leads back to where the edit began, the slime's game screen, and the edit button still works.
            game.Xdotool("key", "Escape");
            Assert.True(game.WaitFor($"studio: playing '{Name}'", 2, 60), game.Log);
            Assert.True(game.WaitFor("screens: showing Game", 2, 60), game.Log);
            game.WaitUntilStill(TopBar);
            game.Click(EditButton);
            Assert.True(game.WaitFor("screens: showing Studio", 2, 60), game.Log);
            var studio = game.WaitUntilStill(Panel);
            game.Click(Delete);
            game.WaitForChange(studio, ConfirmBox, share: 0.2);
            game.WaitUntilStill(ConfirmBox);
            game.Screenshot("studio-live-confirm");
            game.Click(ConfirmDelete);
            Assert.True(game.WaitFor($"studio: deleted '{Name}'", 1, 30), game.Log);
            Assert.True(game.WaitFor("screens: showing Collection", 2, 60), game.Log);
            var gone = game.WaitUntilStill(Tiles);
            Assert.True(Screens.IsRed(gone.At(Screens.StrawberryIcon.X, Screens.StrawberryIcon.Y)), "the made slime is still there");
            Quit(game);
        }

        using (var game = LiveGame.Start("--data-dir", data))
        {
            Assert.True(game.WaitFor("screens: showing Collection", 1, 120), game.Log);
            var again = game.WaitUntilStill(Tiles);
            Assert.True(Screens.IsRed(again.At(Screens.StrawberryIcon.X, Screens.StrawberryIcon.Y)), "the deleted slime came back");
            Assert.DoesNotContain("[error]", game.Log, StringComparison.Ordinal);
        }
    }

    // Regression: --import of a named pipe blocked the main thread in the open, and the game froze for good.
    [Fact]
    public void A_named_pipe_given_to_import_is_refused_in_the_log_and_on_screen_and_the_game_runs_on()
    {
        string folder = Path.GetDirectoryName(GameRun.FreshDataDir())!;
        string fifo = Path.Combine(folder, "recipe.slime.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        var run = DesktopRun.Start(["--fixed-dt", GameRun.FixedDt, "--data-dir", Onboarding.FinishedDataDir(), "--frames",
            "200", "--import", fifo], screenshot: true, timeout: TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"[error] studio: import of '{fifo}' refused: is a named pipe", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("window: closing after 200 frames", run.StandardError, StringComparison.Ordinal);
        // The message sits over the collection's top.
        var banner = new Region(60, 190, 420, 60);
        var shown = Pictures.Mean(Png.Load(run.ScreenshotPath!), banner);
        var plain = Pictures.Mean(Onboarding.Finished.Picture, banner);
        Assert.True(plain.R + plain.G + plain.B - (shown.R + shown.G + shown.B) > 150,
            $"no message over the collection: {shown} against {plain} ({run.ScreenshotPath})");
    }

    // Regression: a dropped recipe was imported, but the window's XdndFinished told the file manager it was refused
    // whenever the dropped list had an even number of bytes (the accepted bit held the list's length).
    [Fact]
    public void Recipes_dragged_onto_the_window_open_in_the_studio_and_each_drop_is_acknowledged_as_copied()
    {
        string folder = Path.GetDirectoryName(GameRun.FreshDataDir())!;
        using var game = LiveGame.Start("--data-dir", Onboarding.FinishedDataDir());
        Assert.True(game.WaitFor("screens: showing Collection", 1, 120), game.Log);
        long window = long.Parse(game.Window, System.Globalization.CultureInfo.InvariantCulture);
        // A source gone before it is answered leaves nothing behind: the answers to it fail at the server.
        using (var gone = XdndSource.Open(game.DisplayName))
        {
            gone.DropAndVanish((nuint)window);
        }
        Assert.True(game.WaitFor("drop: the drag's source gave no file list", 1, 30), game.Log);
        using var source = XdndSource.Open(game.DisplayName);
        // Two lengths, one odd and one even, whatever the temporary folder's name.
        string[] names = ["Dragged Blob Ü", "Dragged Blob Üx"];
        for (int i = 0; i < names.Length; i++)
        {
            string path = Path.Combine(folder, names[i] + ".slime.json");
            File.WriteAllText(path, $$"""
                {"version": 1, "id": "00000000000000d{{i}}", "name": "{{names[i]}}", "kind": "jelly", "base": "#6FD3FF",
                 "finish": "glossy", "addIns": {}, "feel": {"firm": 0.5, "bouncy": 0.5}, "sound": "glossy", "seed": 7}
                """);
            var replies = source.Drop((nuint)window, [path], TimeSpan.FromSeconds(30));
            Assert.True(game.WaitFor($"studio: imported '{names[i]}'", 1, 60), game.Log);

            string said = $"{names[i]}: status [{string.Join(", ", replies.Status)}], finished [{string.Join(", ", replies.Finished)}]";
            Assert.True(replies.Status[0] == window && (replies.Status[1] & 1) == 1 && replies.Status[4] == (long)replies.CopyAction,
                $"the drop was not accepted as a copy while dragged: {said}");
            Assert.True(replies.Finished[0] == window && (replies.Finished[1] & 1) == 1 && replies.Finished[2] == (long)replies.CopyAction,
                $"the drop was not acknowledged as copied: {said}");
        }
        Assert.True(game.WaitFor("screens: showing Studio", 1, 60), game.Log);
        Assert.DoesNotContain("[error]", game.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("window is gone", game.Log, StringComparison.Ordinal);
    }

    // The made slime's tile, first after the "+" tile, opens it on the game screen.
    private static void Play(LiveGame game, string name)
    {
        game.Click(MadeTile);
        Assert.True(game.WaitFor($"studio: playing '{name}'", 1, 60), game.Log);
        Assert.True(game.WaitFor("screens: showing Game", 1, 60), game.Log);
        game.WaitUntilStill(TopBar);
    }

    private static void Quit(LiveGame game)
    {
        game.Xdotool("windowclose", game.Window);
        Assert.Equal(0, game.WaitForExit());
    }
}
