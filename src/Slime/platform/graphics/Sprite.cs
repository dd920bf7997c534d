namespace Slime.Platform.Graphics;

/// <summary>A picture for the UI: a texture, drawn whole.</summary>
public sealed class Sprite(Texture2D texture)
{
    public Texture2D texture { get; } = texture;
    public string name { get; set; } = texture.name;
}
