using System.Text.RegularExpressions;

namespace Slime.EndToEnd;

/// <summary>
/// What the game does when it cannot start: each bad option and a missing display end it before any window, with
/// its own line and exit code. Run with no display at all, so that anything that tried to open a window would show
/// as the no-display code instead.
/// </summary>
public sealed partial class StartFailureTests
{
    // Regression: each of these crashed inside the window's creation, ran until killed, or opened a window first.
    [Theory]
    [InlineData(new[] { "--width", "0", "--height", "-3" }, "--width 0 is not a window width")]
    [InlineData(new[] { "--height", "16385" }, "--height 16385 is not a window height")]
    [InlineData(new[] { "--width", "199" }, "give 200 to 16384 pixels")]
    [InlineData(new[] { "--frames", "-5" }, "--frames -5 is not a frame count")]
    [InlineData(new[] { "--demo", "graphics" }, "Unrecognized command or argument '--demo'")] // the demos left the game
    [InlineData(new[] { "--content", "/no/such/folder" }, "--content '/no/such/folder' is not a folder")]
    [InlineData(new[] { "--content", "ftp://127.0.0.1/c/" }, "is not an http or https address")]
    [InlineData(new[] { "--width", "wide" }, "Cannot parse argument 'wide'")]
    public void A_bad_option_is_refused_with_its_own_line_and_code_2_before_any_window(string[] args,
        string complaint)
    {
        var run = DesktopRun.StartWithoutDisplay(args);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("[error] options: ", run.StandardError, StringComparison.Ordinal);
        Assert.Contains(complaint, run.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("raylib", run.StandardError, StringComparison.Ordinal);
    }

    // Regression: without DISPLAY the window's creation crashed the process (exit 139) after two raylib warnings.
    [Fact]
    public void Without_a_display_the_game_says_what_to_do_and_ends_with_code_3()
    {
        var run = DesktopRun.StartWithoutDisplay("--frames", "3");

        Assert.True(run.ExitCode == 3, run.Output);
        string line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("[error] window: there is no display", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run -a", line, StringComparison.Ordinal);
        Assert.Empty(run.StandardOutput);
    }

    // Regression: on a display without GLX, or with OpenGL 2.1 only, the window's creation crashed (exit 139).
    [Theory]
    [InlineData("-extension GLX", "")]
    [InlineData("", "MESA_GL_VERSION_OVERRIDE=2.1")]
    public void A_display_without_OpenGL_3_3_ends_the_game_with_code_4_and_one_line(string server, string variable)
    {
        using var display = VirtualDisplay.StartPrivate(server.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(display != null, "Xvfb is needed for this test");
        var environment = new Dictionary<string, string>();
        if (variable.Split('=') is [var name, var value])
        {
            environment[name] = value;
        }
        string data = Path.Combine(Path.GetTempPath(), "slime-e2e", Guid.NewGuid().ToString("N"));

        var run = DesktopRun.StartOn(display.Name, environment, "--frames", "3", "--data-dir", data);

        Assert.True(run.ExitCode == 4, run.Output);
        string line = Assert.Single(run.StandardError.Split('\n'), l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.Contains("window: the display answers but gives no OpenGL 3.3 context", line, StringComparison.Ordinal);
    }

    // Regression: raylib's lines went to standard output beside --bench's JSON, ALSA added dozens of lines of its
    // own, and no line carried a time.
    [Fact]
    public void Standard_output_holds_only_the_bench_report_and_every_log_line_is_the_game_s_own()
    {
        string data = Path.Combine(Path.GetTempPath(), "slime-e2e", Guid.NewGuid().ToString("N"));
        var run = DesktopRun.Start(["--frames", "5", "--bench", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.Output);
        string json = Assert.Single(run.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("{\"unit\":\"ms\"", json, StringComparison.Ordinal);
        foreach (string line in run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.Matches(GameLine(), line);
        }
        Assert.DoesNotContain("ALSA lib", run.StandardError, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^\s*\d+\.\d{3} \[(debug|info|warn|error)\] [^:]+: ")]
    private static partial Regex GameLine();
}
