using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>
/// A UI rectangle on the canvas (1080 × 1920, widened or heightened to the window's shape), y up. Its anchors are fractions of the parent rectangle,
/// its pivot a fraction of its own; the anchored position is the pivot's offset from the anchor reference point.
/// The local position is the pivot's position relative to the parent's pivot (for a root object, relative to the
/// canvas's bottom-left corner), so setting either moves the other.
/// </summary>
public sealed class RectTransform : Transform
{
    private float _z;

    internal RectTransform(SceneObject owner) : base(owner) { }

    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span (the whole size when both anchors coincide).</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public override Vector3 localPosition
    {
        get
        {
            var p = AnchorReference() + anchoredPosition;
            return new Vector3(p.X, p.Y, _z);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            _z = value.Z;
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - offsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - offsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
        }
    }

    /// <summary>The rectangle in its own space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = ParentRect().size * (anchorMax - anchorMin) + sizeDelta;
            var min = -pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The scale of the canvas units of this object's space (parents' scales multiplied).</summary>
    public Vector2 WorldScale()
    {
        var own = new Vector2(localScale.X, localScale.Y);
        return parent is RectTransform p ? p.WorldScale() * own : own;
    }

    /// <summary>Where the pivot lies on the canvas.</summary>
    public Vector2 WorldPivot()
    {
        var local = new Vector2(localPosition.X, localPosition.Y);
        return parent is RectTransform p ? p.WorldPivot() + p.WorldScale() * local : local;
    }

    /// <summary>The rectangle on the canvas (reference units, y up), with every parent's scale applied.</summary>
    public Rect GetWorldRect()
    {
        var r = rect;
        var s = WorldScale();
        var o = WorldPivot();
        var a = o + r.min * s;
        var b = o + r.max * s;
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Turns a canvas point into this rectangle's own space (relative to the pivot).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var s = WorldScale();
        var d = canvasPoint - WorldPivot();
        return new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }

    private Rect ParentRect()
    {
        if (parent is RectTransform p)
        {
            return p.rect;
        }
        var size = UiSystem.CanvasSizeFor(gameObject.Scene.UiScreen);
        return new Rect(0, 0, size.X, size.Y);
    }

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var anchor = Vector2.Lerp(anchorMin, anchorMax, pivot);
        return pr.min + pr.size * anchor;
    }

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
            _z = r._z;
        }
    }
}
