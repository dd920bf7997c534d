using System.Numerics;

namespace Slime.Platform.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,

    /// <summary>The game let go of a finger still held (a pause, the screen left): no click, no press.</summary>
    Canceled,
}

/// <summary>One finger in one frame, in y-up screen pixels (origin at the bottom-left of the window).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
