namespace Slime.Platform.Ui;

/// <summary>The drawn width of a run of text in one font at one size.</summary>
public interface ITextMeasure
{
    float Width(string text);
}
