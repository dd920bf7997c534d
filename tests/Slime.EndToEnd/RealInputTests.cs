namespace Slime.EndToEnd;

/// <summary>The game under real X input sent from outside: quick clicks, keys, a destroyed window.</summary>
public sealed class RealInputTests
{
    // Regression: a press and release between two frames (xdotool's click, a tap-to-click) was never seen, nor a
    // quick Escape; destroying the window from outside ended the game with exit code 1 and an X error.
    [Fact]
    public void Quick_clicks_and_escape_presses_each_count_and_a_window_destroyed_from_outside_saves_and_quits()
    {
        string data = Onboarding.FinishedDataDir();
        using var game = LiveGame.Start("--data-dir", data);
        const int Tries = 5;
        for (int i = 1; i <= Tries; i++)
        {
            // The collection bounces in for 0.88 s of game time once shown, longer on a loaded machine (a frame
            // counts 0.1 s at most): click when its tiles are at rest, or the tile moves away under the click.
            Assert.True(game.WaitFor("screens: showing Collection", i, 120), game.Log);
            Thread.Sleep(3000);
            game.Xdotool("mousemove", "--window", game.Window, $"{Screens.StrawberryIcon.X}",
                $"{Screens.StrawberryIcon.Y}", "click", "1");
            Assert.True(game.WaitFor("screens: to Game", i, 30), $"click {i} of {Tries} opened nothing:\n{game.Log}");
            // A back request while the collection still slides out is for the screen being hidden and is ignored.
            Assert.True(game.WaitFor("screens: showing Game", i, 60), game.Log);
            game.Xdotool("key", "Escape");
            Assert.True(game.WaitFor("screens: to Collection", i + 1, 30),
                $"Escape {i} of {Tries} did not go back:\n{game.Log}");
        }

        game.Xdotool("windowclose", game.Window);
        int? code = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}\n{game.Log}\n{game.StandardOutput}");
        Assert.Contains("destroyed from outside", game.Log, StringComparison.Ordinal);
        Assert.Contains("closing after", game.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("X Error of failed request", game.Log + game.StandardOutput, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }
}
