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
    public string? Import { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    public const int MinSide = 200;
    public const int MaxSide = 16384;

    /// <summary>What is wrong with the options, said so that the user can mend it; null when they can be used.
    /// Checked before anything opens.</summary>
    public string? Problem()
    {
        if (Width is < MinSide or > MaxSide)
        {
            return $"--width {Width} is not a window width: give {MinSide} to {MaxSide} pixels";
        }
        if (Height is < MinSide or > MaxSide)
        {
            return $"--height {Height} is not a window height: give {MinSide} to {MaxSide} pixels";
        }
        if (Frames < 0)
        {
            return $"--frames {Frames} is not a frame count: give 0 (run until the window is closed) or more";
        }
        if (Content != null)
        {
            bool web = Uri.TryCreate(Content, UriKind.Absolute, out var uri)
                && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
            if (!web && !Directory.Exists(Content))
            {
                return Content.Contains("://", StringComparison.Ordinal)
                    ? $"--content '{Content}' is not an http or https address"
                    : $"--content '{Content}' is not a folder: give a content folder or an http(s) address";
            }
        }
        return null;
    }
}
