using System.Diagnostics;
using Xunit;

namespace Slime.EndToEnd;

/// <summary>
/// Starts the real executable (<c>dotnet Slime.Desktop.dll</c>, built next to this project's output by its
/// project reference) in a real window: under the existing display, else under one shared Xvfb server. Where neither
/// exists the test is skipped, or fails when <c>SLIME_E2E=required</c>.
/// </summary>
public static class DesktopRun
{
    // Generous: on a machine shared with other builds a 330-frame run with three side by side took over a minute.
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(240);

    /// <summary>
    /// Runs the game with these arguments and waits for it to exit. With <paramref name="screenshot"/> true it adds
    /// <c>--screenshot</c> with a fresh file in a temporary folder, whose path the result carries.
    /// </summary>
    public static DesktopRunResult Start(IEnumerable<string> args, bool screenshot = false, TimeSpan? timeout = null) =>
        Start(FindExecutable(), args, screenshot, timeout);

    /// <summary>Runs one of the demos (<c>Slime.Demos.dll</c>) as <see cref="Start(IEnumerable{string}, bool, TimeSpan?)"/>
    /// runs the game.</summary>
    public static DesktopRunResult StartDemo(IEnumerable<string> args, bool screenshot = false) =>
        Start(FindExecutable(Path.Combine("tools", "Slime.Demos")), args, screenshot, null);

    private static DesktopRunResult Start(string dll, IEnumerable<string> args, bool screenshot, TimeSpan? timeout)
    {
        var arguments = new List<string> { dll };
        arguments.AddRange(args);
        string? shot = null;
        if (screenshot)
        {
            string folder = Path.Combine(Path.GetTempPath(), "slime-e2e", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            shot = Path.Combine(folder, "screen.png");
            arguments.AddRange(["--screenshot", shot]);
        }
        return Run(Wrap(arguments), shot, timeout);
    }

    /// <summary>Runs the game with no display at all: for what it must do before any window opens.</summary>
    public static DesktopRunResult StartWithoutDisplay(params string[] args)
    {
        var psi = Psi("dotnet", [FindExecutable(), .. args]);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Run(psi, null, null);
    }

    private static DesktopRunResult Run(ProcessStartInfo psi, string? shot, TimeSpan? timeout)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var process = Process.Start(psi)
            ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? DefaultTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the game did not exit within {(timeout ?? DefaultTimeout).TotalSeconds} s:"
                + $"\n{stdout.Result}\n{stderr.Result}");
        }
        return new DesktopRunResult(process.ExitCode, stdout.Result, stderr.Result, shot);
    }

    public static DesktopRunResult Start(params string[] args) => Start(args, screenshot: false);

    /// <summary>Runs the game on the given display with these variables added to its environment.</summary>
    public static DesktopRunResult StartOn(string display, IReadOnlyDictionary<string, string> environment,
        params string[] args)
    {
        var psi = Psi("dotnet", [FindExecutable(), .. args]);
        psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment)
        {
            psi.Environment[name] = value;
        }
        return Run(psi, null, TimeSpan.FromSeconds(120));
    }

    /// <summary>The built <c>Slime.Desktop.dll</c> (or the named project's) of the same configuration as this test
    /// assembly.</summary>
    public static string FindExecutable(string project = "src/Slime.Desktop")
    {
        string name = Path.GetFileName(project);
        // tests/Slime.EndToEnd/bin/<config>/net10.0/ → src/Slime.Desktop/bin/<config>/net10.0/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, project, "bin", configuration, framework, name + ".dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException($"no {name}.dll for {configuration}/{framework} above {here.FullName}; "
            + $"build {project} first");
    }

    private static ProcessStartInfo Wrap(List<string> arguments)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return Psi("dotnet", arguments);
        }
        string? display = VirtualDisplay.Name;
        if (display == null)
        {
            const string why = "no display and no Xvfb";
            if (string.Equals(Environment.GetEnvironmentVariable("SLIME_E2E"), "required", StringComparison.Ordinal))
            {
                Assert.Fail($"{why}, and SLIME_E2E=required");
            }
            Assert.Skip(why);
        }
        var psi = Psi("dotnet", arguments);
        psi.Environment["DISPLAY"] = display;
        return psi;
    }

    private static ProcessStartInfo Psi(string file, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(file);
        foreach (string a in arguments)
        {
            psi.ArgumentList.Add(a);
        }
        return psi;
    }
}
