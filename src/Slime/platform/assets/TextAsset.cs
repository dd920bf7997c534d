namespace Slime.Platform.Assets;

/// <summary>A loaded text document.</summary>
public sealed class TextAsset(string text)
{
    public string text { get; } = text;
}
