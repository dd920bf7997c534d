using System.Diagnostics;

namespace Slime.EndToEnd;

/// <summary>
/// The real game running on real time in a display of its own, driven from outside with X events by Debian's
/// <c>xdotool</c>, as a player's mouse and keyboard would: the server, not the game, turns them into presses.
/// </summary>
public sealed class LiveGame : IDisposable
{
    private readonly VirtualDisplay.PrivateDisplay _display;
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly Task<string> _stdout;

    private LiveGame(VirtualDisplay.PrivateDisplay display, Process process)
    {
        _display = display;
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (_lines)
                {
                    _lines.Add(e.Data);
                }
            }
        };
        _process.BeginErrorReadLine();
        _stdout = _process.StandardOutput.ReadToEndAsync();
    }

    /// <summary>Starts the game; skips (fails with <c>SLIME_E2E=required</c>) without Xvfb or xdotool.</summary>
    public static LiveGame Start(params string[] args)
    {
        if (!File.Exists("/usr/bin/xdotool"))
        {
            Missing("xdotool is not installed");
        }
        var display = VirtualDisplay.StartPrivate();
        if (display == null)
        {
            Missing("Xvfb is not installed");
        }
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(DesktopRun.FindExecutable());
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display!.Name;
        // A failure's log then shows what input the game saw and when it slept.
        psi.Environment["SLIME_TRACE_INPUT"] = "1";
        var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var game = new LiveGame(display, process);
        game.Window = game.Xdotool("search", "--sync", "--onlyvisible", "--pid", $"{process.Id}", "--name", "^Slime$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        return game;
    }

    private static void Missing(string why)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("SLIME_E2E"), "required", StringComparison.Ordinal))
        {
            Assert.Fail($"{why}, and SLIME_E2E=required");
        }
        Assert.Skip(why);
    }

    /// <summary>The X display the game runs on.</summary>
    public string DisplayName => _display.Name;

    /// <summary>The game window's X id.</summary>
    public string Window { get; private set; } = "";

    public string Log
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    /// <summary>The game sleeps until input: its latest word on waiting is that it rests, not that a wait ended.</summary>
    public bool AtRest
    {
        get
        {
            lock (_lines)
            {
                for (int i = _lines.Count - 1; i >= 0; i--)
                {
                    if (_lines[i].Contains("window: at rest", StringComparison.Ordinal))
                    {
                        return true;
                    }
                    if (_lines[i].Contains("window: waited", StringComparison.Ordinal))
                    {
                        return false;
                    }
                }
                return false;
            }
        }
    }

    /// <summary>How many log lines so far contain the text.</summary>
    public int Count(string text)
    {
        lock (_lines)
        {
            return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> log lines contain the text.</summary>
    public bool WaitFor(string text, int count = 1, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (Count(text) >= count)
            {
                return true;
            }
            if (_process.HasExited)
            {
                return Count(text) >= count;
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Runs xdotool on the game's display and returns what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = _display.Name;
        var clock = Stopwatch.StartNew();
        using var run = Process.Start(psi)!;
        var error = run.StandardError.ReadToEndAsync();
        string output = run.StandardOutput.ReadToEnd();
        bool ended = run.WaitForExit(30_000);
        lock (_sent)
        {
            _sent.Add($"{DateTime.Now:HH:mm:ss.fff} xdotool {string.Join(' ', args)} -> "
                + (ended ? $"exit {run.ExitCode}" : "still running") + $" after {clock.ElapsedMilliseconds} ms"
                + (error.IsCompleted && error.Result.Length > 0 ? ": " + error.Result.Trim() : ""));
        }
        return output;
    }

    // What was sent to the display, for a failure's message.
    private readonly List<string> _sent = new();

    private string Sent()
    {
        lock (_sent)
        {
            return "\nsent to the display:\n" + string.Join('\n', _sent.TakeLast(12));
        }
    }

    /// <summary>Sets the display's keyboard layout (Debian's <c>setxkbmap</c>, which comes with Xvfb's xkbcomp).</summary>
    public void KeyboardLayout(string layout)
    {
        var psi = new ProcessStartInfo("setxkbmap") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { "-display", _display.Name, layout })
        {
            psi.ArgumentList.Add(a);
        }
        using var run = Process.Start(psi)!;
        string error = run.StandardError.ReadToEnd();
        Assert.True(run.WaitForExit(30_000) && run.ExitCode == 0, $"setxkbmap {layout} failed: {error}");
    }

    /// <summary>
    /// Moves the pointer over the window and clicks there (press and release together). The pointer rests on the
    /// spot a moment first, as a player's does: the press is read on the raw connection and the position from the
    /// window library, which may not have read the move yet when both come within one frame.
    /// </summary>
    public void Click((int X, int Y) at) =>
        Xdotool("mousemove", "--window", Window, $"{at.X}", $"{at.Y}", "sleep", "0.25", "click", "1");

    /// <summary>The window as it is on the display now, taken by ImageMagick's <c>import</c>; kept when named.</summary>
    public Png Screenshot(string? keepAs = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "e2e-shots");
        Directory.CreateDirectory(folder);
        // Taken under a name of its own and then moved: runs side by side keep shots of the same name.
        string path = Path.Combine(folder, "live-" + Guid.NewGuid().ToString("N") + ".png");
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { "-display", _display.Name, "-window", Window, "png:" + path })
        {
            psi.ArgumentList.Add(a);
        }
        using (var run = Process.Start(psi)!)
        {
            string error = run.StandardError.ReadToEnd();
            Assert.True(run.WaitForExit(30_000) && run.ExitCode == 0, $"import failed: {error}");
        }
        var png = Png.Load(path);
        if (keepAs == null)
        {
            File.Delete(path);
        }
        else
        {
            File.Move(path, Path.Combine(folder, keepAs + ".png"), overwrite: true);
        }
        return png;
    }

    /// <summary>
    /// Waits until the game is at rest (asleep until input: tweens ended, the slime still) and the region looks
    /// the same in two screenshots in a row, and returns the last one. Two alike screenshots alone are no proof
    /// on a loaded machine, where one frame may take longer than the two screenshots.
    /// </summary>
    public Png WaitUntilStill(Region region, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        var last = Screenshot();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(100);
            bool resting = AtRest;
            var next = Screenshot();
            if (resting && AtRest && Pictures.ChangedShare(last, next, region) < 0.002)
            {
                return next;
            }
            last = next;
        }
        Assert.Fail($"the window did not come to rest in {region} within {seconds} s:\n{Log}{Sent()}{Pointer()}{Stacks()}");
        return last;
    }

    /// <summary>Waits until the region differs from <paramref name="before"/> by at least the share, and returns it.</summary>
    public Png WaitForChange(Png before, Region region, double share = 0.01, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var now = Screenshot();
            if (Pictures.ChangedShare(before, now, region) >= share)
            {
                return now;
            }
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                Assert.Fail($"nothing changed in {region} within {seconds} s:\n{Log}{Sent()}{Pointer()}{Stacks()}");
            }
            Thread.Sleep(50);
        }
    }

    private string Pointer()
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("getmouselocation");
        psi.Environment["DISPLAY"] = _display.Name;
        using var run = Process.Start(psi)!;
        string where = run.StandardOutput.ReadToEnd().Trim();
        run.WaitForExit(10_000);
        return $"\nthe pointer now: {where}";
    }

    /// <summary>Where each of the game's threads is, from gdb when the machine has it, for a failure's message.</summary>
    private string Stacks()
    {
        if (!File.Exists("/usr/bin/gdb") || _process.HasExited)
        {
            return "";
        }
        var psi = new ProcessStartInfo("gdb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-p", $"{_process.Id}", "-batch", "-nx", "-ex", "thread apply all bt 16" })
        {
            psi.ArgumentList.Add(a);
        }
        using var run = Process.Start(psi)!;
        var output = run.StandardOutput.ReadToEndAsync();
        _ = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(60_000))
        {
            run.Kill();
            return "\n(gdb did not answer)";
        }
        // The main thread whole; of the many others, where each one is.
        var lines = new List<string>();
        bool main = false, first = false;
        foreach (string line in output.Result.Split('\n'))
        {
            if (line.StartsWith("Thread ", StringComparison.Ordinal))
            {
                main = line.StartsWith("Thread 1 ", StringComparison.Ordinal);
                first = true;
                lines.Add(line);
            }
            else if (line.StartsWith('#') && (main || first))
            {
                lines.Add(line);
                first = false;
            }
        }
        return "\nthreads of the game:\n" + string.Join('\n', lines);
    }

    /// <summary>Waits for the game to end on its own and returns its exit code, or null if it did not.</summary>
    public int? WaitForExit(double seconds = 30)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            return null;
        }
        _process.WaitForExit();
        _stdout.Wait();
        return _process.ExitCode;
    }

    /// <summary>What the game wrote to standard output (raylib's own log included).</summary>
    public string StandardOutput => _stdout.IsCompleted ? _stdout.Result : "";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        _display.Dispose();
    }
}
