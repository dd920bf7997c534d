namespace Slime.Platform.Input;

/// <summary>What the input source saw for one frame. Ended touches are listed in the frame they lift.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = new(10);
    public bool BackKeyDown { get; set; }
    public bool PointerHeld { get; set; }
    public float WheelDelta { get; set; }

    /// <summary>Where the primary pointer is (y-up pixels), held or not; null when the source has none.</summary>
    public System.Numerics.Vector2? PointerPosition { get; set; }

    public void Clear()
    {
        Touches.Clear();
        BackKeyDown = false;
        PointerHeld = false;
        WheelDelta = 0;
        PointerPosition = null;
    }
}
