namespace Slime.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public string? Content { get; init; }
    public string? DataDir { get; init; }
    public string? Script { get; init; }
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public float FixedDt { get; init; }
    public bool Bench { get; init; }
    public string? Slime { get; init; }
    public bool ExperimentalJelly { get; init; }

    /// <summary>Side of the jelly's vertex grid; a grid of more than 65,536 vertices is drawn in bands.</summary>
    public int JellyGrid { get; init; } = 128;
    public string? Demo { get; init; }
    public string? Import { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
}
