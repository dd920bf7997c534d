using System.Numerics;
using Slime.Platform.Input;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

public sealed partial class UiSystem
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();

    /// <summary>Canvas units a finger must travel before a press becomes a drag.</summary>
    public float dragThreshold { get; set; } = 20f;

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
            if (touch.phase == TouchPhase.Canceled)
            {
                // Let go without a click: the pressed control springs back, a drag ends where it was.
                if (_pointers.TryGetValue(touch.fingerId, out var held))
                {
                    held.eligibleForClick = false;
                    Release(held, touch);
                }
                continue;
            }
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
                if (c is T && c.IsAlive && t.gameObject.activeInHierarchy)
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
                if (c is T handler && c.IsAlive && target.activeInHierarchy)
                {
                    try
                    {
                        call(handler, e);
                    }
                    catch (Exception failure)
                    {
                        target.Scene.Engine.Hooks.Failed(c, typeof(T).Name, failure);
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
