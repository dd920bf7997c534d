namespace Slime.EndToEnd;

/// <summary>The real executable in a real window: it runs the frames asked for and leaves a picture.</summary>
public sealed class WindowSmokeTests
{
    [Fact]
    public void The_game_runs_the_asked_frames_and_writes_a_non_blank_screenshot()
    {
        string data = Path.Combine(Path.GetTempPath(), "slime-e2e", Guid.NewGuid().ToString("N"));
        var run = DesktopRun.Start(["--frames", "20", "--fixed-dt", "0.0166667", "--data-dir", data],
            screenshot: true);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("closing after 20 frames", run.StandardError, StringComparison.Ordinal);
        var image = Png.Load(run.ScreenshotPath!);
        Assert.True(image.LumaVariance() > 1, "the screenshot is a single flat colour");
    }
}
