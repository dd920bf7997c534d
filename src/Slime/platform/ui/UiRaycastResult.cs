using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>One element hit by the UI ray cast.</summary>
public readonly record struct UiRaycastResult(SceneObject gameObject);
