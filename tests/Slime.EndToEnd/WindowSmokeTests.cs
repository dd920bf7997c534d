using StbImageSharp;

namespace Slime.EndToEnd;

/// <summary>The real executable in a real window: it runs the frames asked for and leaves a picture.</summary>
public sealed class WindowSmokeTests
{
    [Fact]
    public void The_window_runs_the_asked_frames_and_writes_a_non_blank_screenshot()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"slime-smoke-{Guid.NewGuid():N}.png");
        var run = Desktop.Run(["--frames", "20", "--fixed-dt", "0.0166667", "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("closing after 20 frames", run.Output, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.True(image.Width > 0 && image.Height > 0);
        Assert.True(Distinct(image.Data) > 1, "the screenshot is a single flat colour");
        File.Delete(shot);
    }

    private static int Distinct(byte[] rgb)
    {
        var colours = new HashSet<int>();
        for (int i = 0; i + 2 < rgb.Length; i += 3)
        {
            colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        }
        return colours.Count;
    }
}
