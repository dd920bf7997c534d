/*
 * Run locates the built dll, starts it with dotnet, directly or inside xvfb-run, collects both
 * output streams in one buffer and returns them with the exit code, which it leaves to the caller
 * to judge. The dll is looked up first, so a missing build throws even on a machine where the test
 * would be skipped. A run that exceeds the timeout is killed and fails the test with the output so
 * far.
 */
using System.Diagnostics;
using System.Text;

namespace Slime.EndToEnd;

/// <summary>Starts the built desktop executable under the display, or under Xvfb when there is none.</summary>
public static class Desktop
{
    /// <summary>
    /// Output mixes standard output and standard error in the order in which their lines arrived.
    /// </summary>
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(IEnumerable<string> args, TimeSpan? timeout = null)
    {
        string dll = FindExecutable();
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = hasDisplay ? null : FindOnPath("xvfb-run");
        if (!hasDisplay && xvfb == null)
        {
            // With this setting a machine that is meant to run these tests fails instead of
            // passing over them; Assert.Fail throws, so the skip below is not reached.
            if (Environment.GetEnvironmentVariable("SLIME_E2E") == "required")
            {
                Assert.Fail("no display and no xvfb-run, but SLIME_E2E=required");
            }
            Assert.Skip("no display and no xvfb-run");
        }
        var start = new ProcessStartInfo(xvfb ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        if (xvfb != null)
        {
            // The screen setting is one list entry because xvfb-run takes it as the single value
            // of -s. With -a it picks a free display number, so runs side by side do not collide.
            // The program to start, dotnet, comes last, followed by the dll.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // The two streams report on different threads, hence the lock. The end of a stream arrives
        // as null data and adds an empty line.
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.Start();
        // Both streams are read while the game runs; otherwise a full pipe could block it until
        // the timeout.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            // Under xvfb-run the game is a descendant of the started process, so killing that
            // process alone could leave it running.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit in time\n{output}");
        }
        // The wait with a timeout can return before the last lines are handled; this one also
        // waits for both streams to end.
        process.WaitForExit();
        lock (output)
        {
            return new Result(process.ExitCode, output.ToString());
        }
    }

    private static string FindExecutable()
    {
        // The tests' own output folder sits beside the desktop project's in the same configuration.
        string here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        // Climbs until a folder holds Slime.slnx; above the root, Parent is null and the loop
        // ends.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Slime.slnx")))
        {
            dir = dir.Parent;
        }
        if (dir == null)
        {
            throw new InvalidOperationException($"no repository above {here}");
        }
        // Takes the configuration from the tests' own path, so a Release test run starts the
        // Release build; any other path counts as Debug.
        string config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}",
            StringComparison.Ordinal) ? "Release" : "Debug";
        string dll = Path.Combine(dir.FullName, "src", "Slime.Desktop", "bin", config, "net10.0", "Slime.Desktop.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("build the desktop project first", dll);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder has the file.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(p => Path.Combine(p, name)).FirstOrDefault(File.Exists);
}
