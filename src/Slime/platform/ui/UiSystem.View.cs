namespace Slime.Platform.Ui;

public sealed partial class UiSystem
{
    /// <summary>
    /// Whether some of the rectangle can be seen: it is shown, and part of it lies on the canvas and inside every
    /// mask above it (a scroll view's viewport). Positions are those of the latest layout.
    /// </summary>
    public bool IsInView(RectTransform rt)
    {
        if (!rt.gameObject.activeInHierarchy)
        {
            return false;
        }
        var canvas = canvasSize;
        return Overlap(rt.GetWorldRect(), new Rect(0, 0, canvas.X, canvas.Y)) && IsInsideMasks(rt);
    }

    /// <summary>Whether part of the rectangle lies inside every mask above it, shown or not.</summary>
    public static bool IsInsideMasks(RectTransform rt)
    {
        var r = rt.GetWorldRect();
        for (var t = rt.parent; t != null; t = t.parent)
        {
            if (t is RectTransform mask && t.gameObject.GetComponent<RectMask2D>() != null && !Overlap(r, mask.GetWorldRect()))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
}
