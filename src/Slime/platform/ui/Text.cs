namespace Slime.Platform.Ui;

/// <summary>A text label in the UI font. Sizes are canvas units, so text scales with the canvas.</summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 40f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines between words to fit the rectangle's width; explicit line breaks always hold.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>
    /// When above 0, a text that would take more lines than this is drawn smaller, down to
    /// <see cref="minFontSize"/>, rather than spilling over what lies next to it.
    /// </summary>
    public int maxLines { get; set; }

    /// <summary>The smallest size <see cref="maxLines"/> may shrink the text to.</summary>
    public float minFontSize { get; set; } = 2f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1.15f;
}
