using System.Numerics;
using Slime.Platform.Input;

namespace Slime.Tests.Scene;

/// <summary>One finger and the back key, set by a test frame by frame, through the same input layer as the mouse.</summary>
public sealed class ScriptedFinger : IInputSource
{
    private Vector2? _finger;
    private Vector2 _last;
    private bool _held;
    private bool _lift;

    public bool Back { get; set; }

    /// <summary>Text typed in the next frame.</summary>
    public string Typed { get; set; } = "";

    /// <summary>Backspace presses in the next frame.</summary>
    public int Backspaces { get; set; }

    public void Press(Vector2 at)
    {
        _finger = at;
        _lift = false;
    }

    public void MoveTo(Vector2 at) => _finger = at;

    public void Lift() => _lift = true;

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        frame.BackKeyDown = Back;
        Back = false;
        frame.TypedText.Append(Typed);
        Typed = "";
        frame.Backspaces = Backspaces;
        Backspaces = 0;
        if (_finger is not { } at)
        {
            return;
        }
        var delta = _held ? at - _last : Vector2.Zero;
        var phase = _lift ? TouchPhase.Ended
            : !_held ? TouchPhase.Began
            : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        frame.Touches.Add(new Touch(0, at, delta, phase));
        frame.PointerHeld = !_lift;
        _held = !_lift;
        _last = at;
        if (_lift)
        {
            _finger = null;
            _lift = false;
        }
    }
}
