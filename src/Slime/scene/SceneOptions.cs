namespace Slime.SceneSetup;

/// <summary>Scene configuration chosen by the program that builds the scene.</summary>
public sealed class SceneOptions
{
    /// <summary>Side of the jelly's square vertex grid.</summary>
    public int JellyGridSide { get; init; } = 128;

    /// <summary>Put the experimental jelly on the jelly object instead of the standard one.</summary>
    public bool ExperimentalJelly { get; init; }

    /// <summary>The shipped scene keeps settings and onboarding progress across restarts.</summary>
    public bool FreshStart { get; init; }

    public bool ClearCache { get; init; }

    /// <summary>Site of the privacy-policy and terms pages (https only).</summary>
    public Uri? Site { get; init; }

    /// <summary>Where the studio writes exported recipes (a temporary folder when not set).</summary>
    public string? ExportFolder { get; init; }

    /// <summary>A recipe file to open in the studio once the collection is up.</summary>
    public string? ImportFile { get; init; }

    /// <summary>Where made slimes' pictures are kept between starts (in memory only when not set).</summary>
    public string? PictureFolder { get; init; }
}
