namespace Slime.Desktop;

/// <summary>How the game ends, for scripts and CI; listed in README.</summary>
public static class ExitCode
{
    public const int Ok = 0;

    /// <summary>An unexpected fault ended the game.</summary>
    public const int Fault = 1;

    /// <summary>A command-line option is wrong; nothing was opened.</summary>
    public const int BadOptions = 2;

    /// <summary>No display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>A display answers but the window (or its OpenGL context) could not be made.</summary>
    public const int NoWindow = 4;
}
