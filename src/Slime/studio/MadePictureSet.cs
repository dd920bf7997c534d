using Slime.Platform.Graphics;

namespace Slime.Studio;

/// <summary>A made slime's pictures as the game shows them: texture, normal map (jelly only) and icon.</summary>
public sealed record MadePictureSet(Texture2D Texture, Texture2D? Normal, Sprite Icon, TimeSpan MakeTime);
