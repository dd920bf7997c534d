using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>
/// A vertical scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> (its own rectangle
/// unless set), with inertia after release and the mouse wheel; the content never leaves the view's edges.
/// Clipping is the job of a <see cref="RectMask2D"/> on the viewport.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartCanvas;
    private float _dragStartY;
    private float _previousY;
    private bool _dragging;

    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool vertical { get; set; } = true;
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 120f;

    /// <summary>Content speed in its parent's units per second, y up.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>1 shows the top of the content, 0 its bottom; 1 while the content fits in the view.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var cont, out _))
            {
                return 1f;
            }
            float hidden = cont.height - view.height;
            return hidden <= 0.001f ? 1f : (view.yMin - cont.yMin) / hidden;
        }
        set
        {
            if (!TryBounds(out var view, out var cont, out float scale) || float.IsNaN(value))
            {
                return;
            }
            float hidden = cont.height - view.height;
            if (hidden <= 0.001f)
            {
                MoveContent((view.yMax - cont.yMax) / scale);
                return;
            }
            float wantedMin = view.yMin - Math.Clamp(value, 0f, 1f) * hidden;
            MoveContent((wantedMin - cont.yMin) / scale);
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        content = map.Resolve(content);
        viewport = map.Resolve(viewport);
        _dragging = false;
    }

    protected internal override void OnHidden()
    {
        _dragging = false;
        velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null || !vertical)
        {
            return;
        }
        _dragging = true;
        _dragStartCanvas = Ui().ScreenToCanvas(eventData.position);
        _dragStartY = content.anchoredPosition.Y;
        _previousY = _dragStartY;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null)
        {
            return;
        }
        var now = Ui().ScreenToCanvas(eventData.position);
        float scale = ParentScaleY();
        var p = content.anchoredPosition;
        content.anchoredPosition = new Vector2(p.X, _dragStartY + (now.Y - _dragStartCanvas.Y) / scale);
        Clamp(stopAtEdge: false);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null || !vertical)
        {
            return;
        }
        velocity = Vector2.Zero;
        // Turning the wheel away from the user shows what lies above.
        MoveContent(-eventData.scrollDelta * scrollSensitivity);
        Clamp(stopAtEdge: true);
    }

    protected internal override void OnLateUpdate()
    {
        if (content == null)
        {
            return;
        }
        float dt = Engine.Time.deltaTime;
        if (dt <= 0)
        {
            return;
        }
        float y = content.anchoredPosition.Y;
        if (_dragging)
        {
            // Smoothed so that the release speed is not one jittery frame's.
            float frameSpeed = (y - _previousY) / dt;
            velocity = new Vector2(0, velocity.Y + (frameSpeed - velocity.Y) * Math.Min(1f, dt * 10f));
        }
        else if (inertia && velocity.Y != 0)
        {
            velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(velocity.Y) < 1f)
            {
                velocity = Vector2.Zero;
            }
            MoveContent(velocity.Y * dt);
            Clamp(stopAtEdge: true);
        }
        else if (!inertia)
        {
            velocity = Vector2.Zero;
        }
        _previousY = content.anchoredPosition.Y;
    }

    /// <summary>Keeps the content's edges outside the view's (top-aligned when the content is shorter).</summary>
    private void Clamp(bool stopAtEdge)
    {
        if (!TryBounds(out var view, out var cont, out float scale))
        {
            return;
        }
        float move = 0;
        if (cont.height <= view.height)
        {
            move = view.yMax - cont.yMax;
        }
        else if (cont.yMax < view.yMax)
        {
            move = view.yMax - cont.yMax;
        }
        else if (cont.yMin > view.yMin)
        {
            move = view.yMin - cont.yMin;
        }
        if (move != 0)
        {
            MoveContent(move / scale);
            if (stopAtEdge)
            {
                velocity = Vector2.Zero;
            }
        }
    }

    private void MoveContent(float dy)
    {
        var p = content!.anchoredPosition;
        content.anchoredPosition = new Vector2(p.X, p.Y + dy);
    }

    private float ParentScaleY()
    {
        float s = content?.parent is RectTransform p ? p.WorldScale().Y : 1f;
        return MathF.Abs(s) < 1e-6f ? 1f : s;
    }

    private bool TryBounds(out Rect view, out Rect cont, out float scale)
    {
        view = default;
        cont = default;
        scale = 1f;
        if (content == null)
        {
            return false;
        }
        content.gameObject.GetComponent<GridLayoutGroup>()?.SetLayoutNow();
        var v = viewport ?? gameObject.rectTransform;
        view = v.GetWorldRect();
        cont = content.GetWorldRect();
        scale = ParentScaleY();
        return true;
    }

    private UiSystem Ui() => Engine.GetService<UiSystem>();
}
