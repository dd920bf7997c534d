using System.Numerics;
using Slime.Platform.Input;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>
/// The UI of one engine: the 1080 × 1920 canvas fitted into the window at a uniform scale and widened (or
/// heightened) to the window's shape, so that it fills the window with no bars; the UI ray cast, and the input
/// stage that turns touches into pointer events on the top-most target. Rectangles stretched across the canvas
/// grow with it; the rest keep their size and stay anchored where they are.
/// Give it to the engine with <c>engine.AddService(ui)</c>; its constructor registers the input stage.
/// </summary>
public sealed class UiSystem : IUiRaycaster
{
    private readonly Engine _engine;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<UiRaycastResult> _hits = new();
    private readonly List<SceneObject> _roots = new();

    public UiSystem(Engine engine, Screen screen)
    {
        _engine = engine;
        Screen = screen;
        engine.Scene.UiScreen = screen;
        engine.AddInputStage(ProcessInput);
    }

    public Screen Screen { get; }

    /// <summary>Canvas units a finger must travel before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 20f;

    public static Vector2 referenceResolution => RectTransform.ReferenceSize;

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor =>
        MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y);

    /// <summary>The canvas in canvas units: the reference size, one side lengthened to the window's shape.</summary>
    public Vector2 canvasSize => CanvasSizeFor(Screen);

    /// <summary>The canvas size for a window (the reference size when there is none).</summary>
    public static Vector2 CanvasSizeFor(Screen? screen)
    {
        if (screen == null)
        {
            return referenceResolution;
        }
        float s = MathF.Min(screen.width / referenceResolution.X, screen.height / referenceResolution.Y);
        return Vector2.Max(referenceResolution, new Vector2(screen.width / s, screen.height / s));
    }

    /// <summary>Where the canvas lies in the window, in y-up pixels: all of it.</summary>
    public Rect canvasScreenRect
    {
        get
        {
            var size = canvasSize * scaleFactor;
            return new Rect((Screen.width - size.X) * 0.5f, (Screen.height - size.Y) * 0.5f, size.X, size.Y);
        }
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasScreenRect.min + canvasPoint * scaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => (screenPoint - canvasScreenRect.min) / scaleFactor;

    public Rect CanvasToScreen(Rect canvasRect) =>
        new(CanvasToScreen(canvasRect.min).X, CanvasToScreen(canvasRect.min).Y,
            canvasRect.width * scaleFactor, canvasRect.height * scaleFactor);

    /// <summary>The rectangle in window pixels, y up.</summary>
    public Rect GetScreenRect(RectTransform rt) => CanvasToScreen(rt.GetWorldRect());

    /// <summary>The UI objects without a UI parent, in creation order: each is drawn over the ones before.</summary>
    public ListView<SceneObject> GetRoots()
    {
        _roots.Clear();
        foreach (var obj in _engine.Scene.Objects)
        {
            if (obj.transform is RectTransform && obj.transform.parent is not RectTransform)
            {
                _roots.Add(obj);
            }
        }
        return new ListView<SceneObject>(_roots);
    }

    /// <summary>Lays out every shown grid, parents before children.</summary>
    public void UpdateLayout()
    {
        // Laying out never adds or removes objects, so the roots list can be walked as it is.
        foreach (var root in GetRoots())
        {
            Layout(root);
        }
    }

    private static void Layout(SceneObject obj)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }
        var grid = obj.GetComponent<GridLayoutGroup>();
        if (grid is { Created: true })
        {
            grid.SetLayoutNow();
        }
        foreach (var child in obj.transform.Children)
        {
            Layout(child.gameObject);
        }
    }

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

    private void ProcessInput()
    {
        UpdateLayout();
        var input = _engine.Input;
        foreach (var touch in input.Touches)
        {
            if (!_pointers.TryGetValue(touch.fingerId, out var ptr))
            {
                ptr = Press(touch);
            }
            else if (touch.phase == TouchPhase.Began)
            {
                // A finger that went down again without a lift we saw: finish the old press first.
                Release(ptr, touch);
                ptr = Press(touch);
            }
            else
            {
                Move(ptr, touch);
            }
        }
        foreach (var touch in input.Released)
        {
            if (!_pointers.TryGetValue(touch.fingerId, out var ptr))
            {
                // Down and up within one frame: a tap.
                ptr = Press(touch);
            }
            else
            {
                Move(ptr, touch);
            }
            Release(ptr, touch);
        }
        if (input.WheelDelta != 0 && input.PointerPosition is { } at)
        {
            var target = Find<IScrollHandler>(RaycastTop(at));
            if (target != null)
            {
                var e = new PointerEventData { position = at, pressPosition = at, scrollDelta = input.WheelDelta };
                Send<IScrollHandler>(target, e, static (h, e) => h.OnScroll(e));
            }
        }
    }

    private PointerEventData Press(Touch touch)
    {
        var ptr = new PointerEventData
        {
            fingerId = touch.fingerId,
            position = touch.position,
            pressPosition = touch.position,
            eligibleForClick = true,
        };
        _pointers[touch.fingerId] = ptr;
        var top = RaycastTop(touch.position);
        ptr.pressRaycast = top;
        var drag = Find<IDragHandler>(top);
        if (drag != null)
        {
            Send<IInitializePotentialDragHandler>(drag, ptr, static (h, e) => h.OnInitializePotentialDrag(e));
        }
        ptr.pointerDrag = drag;
        // The press goes to the nearest object that handles a down, or failing that, a click.
        var press = Find<IPointerDownHandler>(top) ?? Find<IPointerClickHandler>(top);
        ptr.pointerPress = press;
        if (press != null)
        {
            Send<IPointerDownHandler>(press, ptr, static (h, e) => h.OnPointerDown(e));
        }
        return ptr;
    }

    private void Move(PointerEventData ptr, Touch touch)
    {
        ptr.delta = touch.position - ptr.position;
        ptr.position = touch.position;
        if (ptr.pointerDrag == null)
        {
            return;
        }
        if (!ptr.dragging)
        {
            float travelled = Vector2.Distance(touch.position, ptr.pressPosition) / scaleFactor;
            if (travelled < dragThreshold)
            {
                return;
            }
            ptr.dragging = true;
            Send<IBeginDragHandler>(ptr.pointerDrag, ptr, static (h, e) => h.OnBeginDrag(e));
            if (ptr.pointerPress != null && ptr.pointerPress != ptr.pointerDrag)
            {
                // The drag takes the finger over: the pressed control lets go and will not click.
                Send<IPointerUpHandler>(ptr.pointerPress, ptr, static (h, e) => h.OnPointerUp(e));
                ptr.pointerPress = null;
            }
            ptr.eligibleForClick = false;
        }
        Send<IDragHandler>(ptr.pointerDrag, ptr, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData ptr, Touch touch)
    {
        _pointers.Remove(ptr.fingerId);
        ptr.position = touch.position;
        var press = ptr.pointerPress;
        if (press != null)
        {
            Send<IPointerUpHandler>(press, ptr, static (h, e) => h.OnPointerUp(e));
            var clickTarget = Find<IPointerClickHandler>(RaycastTop(touch.position));
            if (ptr.eligibleForClick && clickTarget == press)
            {
                Send<IPointerClickHandler>(press, ptr, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (ptr.dragging && ptr.pointerDrag != null)
        {
            Send<IEndDragHandler>(ptr.pointerDrag, ptr, static (h, e) => h.OnEndDrag(e));
        }
        ptr.dragging = false;
        ptr.pointerPress = null;
    }

    /// <summary>The object itself or its nearest shown ancestor with a live component of type T.</summary>
    private static SceneObject? Find<T>(SceneObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
            {
                if (c is T && c.Created && !c.Destroyed && t.gameObject.activeInHierarchy)
                {
                    return t.gameObject;
                }
            }
        }
        return null;
    }

    // Handlers on an object that was hidden or destroyed since the press get nothing.
    // The event travels as an argument so that the calls allocate no closures on the per-frame path.
    private static void Send<T>(SceneObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed || !target.activeInHierarchy)
        {
            return;
        }
        // A handler may add or remove components: walk a copy, from the pool so that dragging allocates nothing.
        var components = target.Components;
        int count = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                copy[i] = components[i];
            }
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c is T handler && c.Created && !c.Destroyed && target.activeInHierarchy)
                {
                    try
                    {
                        call(handler, e);
                    }
                    catch (Exception failure)
                    {
                        Log.Error("UiSystem",
                            $"{c.GetType().Name} on '{target.name}' failed on {typeof(T).Name}: {failure}");
                    }
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }
}
