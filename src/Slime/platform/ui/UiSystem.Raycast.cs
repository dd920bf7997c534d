using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

public sealed partial class UiSystem
{
    private readonly List<UiRaycastResult> _hits = new();

    /// <summary>
    /// Every shown graphic that takes pointers under a screen point (y-up pixels), top-most first. Hidden objects,
    /// graphics with <see cref="Graphic.raycastTarget"/> off and parts clipped away by a mask are not hit.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        results.Clear();
        if (!canvasScreenRect.Contains(screenPoint))
        {
            return;
        }
        var canvasPoint = ScreenToCanvas(screenPoint);
        foreach (var root in GetRoots())
        {
            Collect(root, canvasPoint, screenPoint, results);
        }
        results.Reverse();
    }

    private static void Collect(SceneObject obj, Vector2 p, Vector2 screenPoint, List<UiRaycastResult> results)
    {
        if (!obj.activeInHierarchy || obj.transform is not RectTransform rt)
        {
            return;
        }
        var r = rt.GetWorldRect();
        bool inside = r.Contains(p);
        foreach (var c in obj.Components)
        {
            if (c is Graphic { IsLive: true, raycastTarget: true } g && inside)
            {
                results.Add(new UiRaycastResult(obj, g, screenPoint));
            }
        }
        if (!inside && obj.GetComponent<RectMask2D>() != null)
        {
            return;
        }
        foreach (var child in obj.transform.Children)
        {
            Collect(child.gameObject, p, screenPoint, results);
        }
    }

    /// <summary>The top-most object under a screen point, or null.</summary>
    public SceneObject? RaycastTop(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0].gameObject : null;
    }
}
