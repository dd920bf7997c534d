using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>Clips the object's children to its rectangle, for drawing and for the ray cast alike.</summary>
public sealed class RectMask2D : Component
{
}
