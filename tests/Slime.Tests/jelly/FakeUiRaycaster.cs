/*
 * Answers a UI raycast without any hit test: each object in Under is appended to the caller's
 * list, in order, with a null second argument.
 */
using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.Tests.Jelly;

/// <summary>Reports the same UI objects under every point.</summary>
internal sealed class FakeUiRaycaster : IUiRaycaster
{
    public List<SceneObject> Under { get; } = new();

    public void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        foreach (var o in Under)
        {
            results.Add(new UiRaycastResult(o, null!, screenPoint));
        }
    }
}
