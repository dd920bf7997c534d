using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>One finger's pointer as the UI sees it, in y-up screen pixels.</summary>
public sealed class PointerEventData
{
    public int fingerId { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }

    /// <summary>The object that got the pointer down (and will get the pointer up).</summary>
    public SceneObject? pointerPress { get; internal set; }

    /// <summary>The object that takes the drag, once the finger has moved far enough.</summary>
    public SceneObject? pointerDrag { get; internal set; }

    /// <summary>The top-most object under the finger when it went down.</summary>
    public SceneObject? pressRaycast { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once a drag has begun: lifting then does not click.</summary>
    public bool eligibleForClick { get; internal set; }

    /// <summary>Wheel notches this frame (positive: away from the user, scroll up).</summary>
    public float scrollDelta { get; internal set; }
}
