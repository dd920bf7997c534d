using Slime.Platform.Graphics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>A sprite (or a plain tinted rectangle when it has none), optionally only partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }

    /// <summary><see cref="ImageType.Filled"/> draws only <see cref="fillAmount"/> of the picture.</summary>
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much is shown, 0 to 1; values outside are clamped, NaN counts as 0.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool fillClockwise { get; set; } = true;

    /// <summary>Horizontal fill: 0 fills from the left, 1 from the right.</summary>
    public int fillOrigin { get; set; }

    /// <summary>Fits the sprite inside the rectangle at its own aspect ratio, centred.</summary>
    public bool preserveAspect { get; set; }
}
