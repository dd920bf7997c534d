using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.Tests.Jelly;

/// <summary>Reports the same UI objects under every point.</summary>
internal sealed class FakeUiRaycaster : IUiRaycaster
{
    public List<SceneObject> Under { get; } = new();

    /// <summary>UI ray casts asked for so far.</summary>
    public int Calls { get; private set; }

    public void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        Calls++;
        foreach (var o in Under)
        {
            results.Add(new UiRaycastResult(o, null!, screenPoint));
        }
    }
}
