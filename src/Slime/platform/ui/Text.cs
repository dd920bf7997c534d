namespace Slime.Platform.Ui;

/// <summary>A text label in the UI font. Sizes are canvas units, so text scales with the canvas.</summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 40f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines between words to fit the rectangle's width; explicit line breaks always hold.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1.15f;
}
