namespace Slime.Platform;

/// <summary>The desktops the game is built for; each keeps its folders, logs and crash reports its own way.</summary>
public enum DesktopKind
{
    Linux,
    Windows,
    MacOS,
}
