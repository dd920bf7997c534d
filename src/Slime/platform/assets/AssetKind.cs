namespace Slime.Platform.Assets;

/// <summary>What a manifest entry holds, and so how it is decoded.</summary>
public enum AssetKind
{
    Text,
    Sprite,
    Texture,
    Audio,
}
