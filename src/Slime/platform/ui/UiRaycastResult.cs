using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>One graphic under a screen point: the object it sits on, and the point.</summary>
public readonly record struct UiRaycastResult(SceneObject gameObject, Graphic graphic, Vector2 screenPosition);
