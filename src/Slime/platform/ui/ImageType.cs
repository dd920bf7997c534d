namespace Slime.Platform.Ui;

public enum ImageType
{
    /// <summary>The whole picture.</summary>
    Simple,

    /// <summary>Only the part given by the fill method and fill amount.</summary>
    Filled,
}
