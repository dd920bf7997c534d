using Xunit;

namespace Slime.EndToEnd;

public class GraphicsDemoTests
{
    private const int Width = 270, Height = 480;

    // The demo's camera background, (0.08, 0.1, 0.16) in bytes.
    private static readonly (byte R, byte G, byte B) Background = (20, 26, 41);

    private static Png RunDemo()
    {
        var run = DesktopRun.StartDemo(["graphics", "--frames", "20", "--fixed-dt", "0.02",
            "--width", $"{Width}", "--height", $"{Height}"], screenshot: true);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(run.ScreenshotPath), run.Output);
        Assert.DoesNotContain("[error]", run.StandardError, StringComparison.Ordinal);
        return Png.Load(run.ScreenshotPath!);
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [Fact]
    public void The_demo_draws_its_lit_textured_surface_right_side_up_where_the_camera_looks()
    {
        var png = RunDemo();
        Assert.Equal((Width, Height), (png.Width, png.Height));
        Assert.True(png.LumaVariance() > 100, $"variance {png.LumaVariance()}: the picture is blank");

        // The corners are background; the centre is the surface.
        Assert.True(Near(png.At(2, Height - 3), Background), $"corner {png.At(2, Height - 3)}");
        Assert.True(Near(png.At(Width - 3, Height / 2), Background), $"edge {png.At(Width - 3, Height / 2)}");
        Assert.False(Near(png.At(Width / 2, Height / 2), Background, 30), $"centre {png.At(Width / 2, Height / 2)}");

        // The picture's bottom rows are red and its top rows blue: the file's lower half shows red.
        var low = png.At(Width / 2, Height / 2 + Height / 6);
        var high = png.At(Width / 2, Height / 2 - Height / 6);
        Assert.True(low.R > 2 * low.B && low.R > 2 * low.G, $"lower pixel {low} should be red");
        Assert.True(high.B > 2 * high.R && high.B > high.G, $"upper pixel {high} should be blue");
    }

    [Fact]
    public void A_run_without_a_demo_writes_a_picture_and_closes_after_its_frames()
    {
        var run = DesktopRun.Start(["--frames", "3", "--width", "200", "--height", "200"], screenshot: true);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("closing after 3 frames", run.StandardError, StringComparison.Ordinal);
        var png = Png.Load(run.ScreenshotPath!);
        // The frame counter drawn over the cleared window.
        Assert.True(png.LumaVariance() > 1, run.Output);
    }

    [Fact]
    public void An_unknown_demo_is_reported_and_refused()
    {
        var run = DesktopRun.StartDemo(["nope", "--frames", "2", "--width", "200", "--height", "200"]);
        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("'nope' is not a demo", run.StandardError, StringComparison.Ordinal);
    }
}
