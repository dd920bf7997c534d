using Slime.Platform.Graphics;

namespace Slime.Platform.Ui;

/// <summary>A texture drawn over the rectangle; a plain tinted rectangle when it has none.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);
}
