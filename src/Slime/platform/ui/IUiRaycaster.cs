using System.Numerics;

namespace Slime.Platform.Ui;

/// <summary>The UI ray cast: every UI element under a screen point (y-up pixels), top-most first.</summary>
public interface IUiRaycaster
{
    void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> results);
}
