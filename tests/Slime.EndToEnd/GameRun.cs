namespace Slime.EndToEnd;

/// <summary>
/// One run of the game at a fixed step with its own data folder, a script from <c>scripts/</c> and a screenshot of
/// its last frame. Runs of the same script and data reach the same picture at the same frame, so a run with an
/// action is compared with a run without it.
/// </summary>
public static class GameRun
{
    public const string FixedDt = "0.0166667";

    /// <summary>A new, empty data folder.</summary>
    public static string FreshDataDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "slime-e2e", Guid.NewGuid().ToString("N"), "data");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A copy of a data folder, so several runs can go on from the same state side by side.</summary>
    public static string CopyDataDir(string from)
    {
        string to = FreshDataDir();
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    public static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);

    /// <summary>Runs the game for <paramref name="frames"/> frames and returns the picture of the last one.</summary>
    public static Shot Run(string dataDir, int frames, string? script = null, params string[] extra)
    {
        var args = new List<string> { "--fixed-dt", FixedDt, "--data-dir", dataDir, "--frames", $"{frames}" };
        if (script != null)
        {
            args.AddRange(["--script", Script(script)]);
        }
        args.AddRange(extra);
        var run = DesktopRun.Start(args, screenshot: true);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(run.ScreenshotPath), run.Output);
        Assert.DoesNotContain("[error]", run.StandardError, StringComparison.Ordinal);
        return new Shot(run, Png.Load(run.ScreenshotPath!), dataDir);
    }

    /// <summary>Starts the runs side by side and waits for all of them.</summary>
    public static Shot[] RunAll(params Func<Shot>[] runs) =>
        Task.WhenAll(runs.Select(r => Task.Run(r))).GetAwaiter().GetResult();
}
