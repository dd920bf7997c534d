namespace Slime.EndToEnd;

/// <summary>A finished run, its last picture and the data folder it ran on.</summary>
public sealed record Shot(DesktopRunResult Run, Png Picture, string DataDir)
{
    public string Path => Run.ScreenshotPath!;

    /// <summary>Keeps a copy of the picture under the temporary folder's <c>e2e-shots</c>, for a person to look at.</summary>
    public Shot Keep(string name)
    {
        string folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "e2e-shots");
        Directory.CreateDirectory(folder);
        File.Copy(Path, System.IO.Path.Combine(folder, name + ".png"), overwrite: true);
        return this;
    }
}
