namespace Slime.Studio;

/// <summary>The pictures of a made slime, each kept in a file of its own.</summary>
public enum MadePicture
{
    Icon,
    Texture,
    Normal,
}
