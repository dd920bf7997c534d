namespace Slime.Platform.Ui;

public enum FillMethod
{
    /// <summary>From the left edge towards the right (or from the right, with fill origin 1).</summary>
    Horizontal,

    /// <summary>A full turn about the centre, starting at the top, clockwise unless told otherwise.</summary>
    Radial360,
}
