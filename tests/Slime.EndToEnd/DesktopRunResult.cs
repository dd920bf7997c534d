namespace Slime.EndToEnd;

/// <summary>How one run of the executable ended.</summary>
public sealed record DesktopRunResult(int ExitCode, string StandardOutput, string StandardError, string? ScreenshotPath)
{
    /// <summary>Everything the run printed, for assertion messages.</summary>
    public string Output => $"exit {ExitCode}\n--- stdout\n{StandardOutput}\n--- stderr\n{StandardError}";
}
