using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>
/// A UI rectangle on the 1080 × 1920 reference canvas, y up. Its anchors are fractions of the parent rectangle,
/// its pivot a fraction of its own; the anchored position is the pivot's offset from the anchor reference point.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span (the whole size when both anchors coincide).</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            anchoredPosition = r.anchoredPosition;
            sizeDelta = r.sizeDelta;
        }
    }
}
