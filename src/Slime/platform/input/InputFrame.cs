namespace Slime.Platform.Input;

/// <summary>What the input source saw for one frame. Ended touches are listed in the frame they lift.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = new(10);
    public bool BackKeyDown { get; set; }
    public bool PointerHeld { get; set; }
    public float WheelDelta { get; set; }

    public void Clear()
    {
        Touches.Clear();
        BackKeyDown = false;
        PointerHeld = false;
        WheelDelta = 0;
    }
}
