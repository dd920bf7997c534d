namespace Slime.Platform.Input;

/// <summary>The touches, back key, pointer and wheel of the current frame, read by components.</summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();

    public IInputSource Source { get; set; } = new NoInput();

    /// <summary>Fingers down in this frame; ended touches are not counted.</summary>
    public int touchCount => _frame.Touches.Count;

    public Touch GetTouch(int index) => _frame.Touches[index];

    public Scene.ListView<Touch> Touches => new(_frame.Touches);

    public bool BackKeyDown => _frame.BackKeyDown;

    /// <summary>The primary pointer (mouse button or first finger) is held down.</summary>
    public bool PointerHeld => _frame.PointerHeld;

    public float WheelDelta => _frame.WheelDelta;

    /// <summary>The primary pointer's position, also while no button is held (the wheel acts there).</summary>
    public System.Numerics.Vector2? PointerPosition => _frame.PointerPosition;

    /// <summary>Text typed in this frame (for a focused text field).</summary>
    public string TypedText => _frame.TypedText.ToString();

    public bool BackspaceDown => _frame.BackspaceDown;

    /// <summary>Files dropped on the window in this frame.</summary>
    public Scene.ListView<string> DroppedFiles => new(_frame.DroppedFiles);

    /// <summary>Touches that lifted in this frame (for UI pointer-up).</summary>
    public List<Touch> Released { get; } = new(10);

    internal void Poll()
    {
        Source.Poll(_frame);
        Released.Clear();
        for (int i = _frame.Touches.Count - 1; i >= 0; i--)
        {
            if (_frame.Touches[i].phase == TouchPhase.Ended)
            {
                Released.Insert(0, _frame.Touches[i]);
                _frame.Touches.RemoveAt(i);
            }
        }
    }
}
