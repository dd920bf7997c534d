namespace Slime.Platform.Input;

/// <summary>The touches, back key, pointer and wheel of the current frame, read by components.</summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();

    // Fingers let go of while still held: dropped from every frame until the source lifts them.
    private readonly HashSet<int> _canceled = new();
    private bool _cancelPending;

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

    /// <summary>Times Backspace was pressed in this frame, before the frame's typed text.</summary>
    public int Backspaces => _frame.Backspaces;

    /// <summary>Files dropped on the window in this frame.</summary>
    public Scene.ListView<string> DroppedFiles => new(_frame.DroppedFiles);

    /// <summary>Touches that lifted, or were canceled, in this frame (for UI pointer-up).</summary>
    public List<Touch> Released { get; } = new(10);

    /// <summary>
    /// Ends every press still held, from the next frame on: each such finger is reported once as
    /// <see cref="TouchPhase.Canceled"/> and then ignored until it lifts; a new press counts again.
    /// </summary>
    public void CancelTouches() => _cancelPending = true;

    internal void Poll()
    {
        Source.Poll(_frame);
        Released.Clear();
        bool cancelNow = _cancelPending;
        _cancelPending = false;
        for (int i = _frame.Touches.Count - 1; i >= 0; i--)
        {
            var touch = _frame.Touches[i];
            if (touch.phase == TouchPhase.Ended)
            {
                if (!_canceled.Remove(touch.fingerId))
                {
                    Released.Insert(0, touch);
                }
                _frame.Touches.RemoveAt(i);
            }
            else if (touch.phase == TouchPhase.Began)
            {
                // A finger down again is a new press, whatever came before it.
                _canceled.Remove(touch.fingerId);
            }
            else if (_canceled.Contains(touch.fingerId))
            {
                _frame.Touches.RemoveAt(i);
            }
            else if (cancelNow)
            {
                _canceled.Add(touch.fingerId);
                Released.Insert(0, touch with { phase = TouchPhase.Canceled });
                _frame.Touches.RemoveAt(i);
            }
        }
        _frame.PointerHeld &= _frame.Touches.Count > 0;
    }
}
