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

    /// <summary>Text typed in this frame, in order.</summary>
    public System.Text.StringBuilder TypedText { get; } = new();

    /// <summary>
    /// Times Backspace went down (or repeated) in this frame. All of them count at once: a burst of presses held
    /// over to later frames would take out text typed after it.
    /// </summary>
    public int Backspaces { get; set; }

    /// <summary>Paths of files dropped on the window in this frame.</summary>
    public List<string> DroppedFiles { get; } = new();

    public void Clear()
    {
        Touches.Clear();
        BackKeyDown = false;
        PointerHeld = false;
        WheelDelta = 0;
        PointerPosition = null;
        TypedText.Clear();
        Backspaces = 0;
        DroppedFiles.Clear();
    }
}
