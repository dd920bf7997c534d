using System.Numerics;

namespace Slime.Platform.Input;

/// <summary>
/// Folds the platform's stream of input events into frames. The pointer's button is finger 0: every press and
/// release is kept in order, however quickly they follow each other, and one of them is played per frame, so a
/// click inside one frame is a touch of one frame, lifted in the next. A press counts only over the window; once
/// it did, its release counts wherever it happens, so a release off the window ends the touch. Each back press is
/// one frame of the back key; each pin press stands or lifts a finger (<see cref="Pins"/>). Moves are the
/// reader's to pass on as the pointer of the frame.
/// </summary>
public sealed class InputFolder
{
    private readonly Queue<bool> _changes = new();
    private Vector2 _previous;
    private bool _wasDown;
    private bool _pressTaken;
    private int _backPresses;
    private int _backspaces;
    private float _wheel;
    private int _pinPresses;

    /// <summary>Fingers a pin press left standing.</summary>
    public PinnedFingers Pins { get; } = new();

    /// <summary>Changes taken but not yet played: a frame should follow even if nothing else happens.</summary>
    public bool HasQueuedInput => _changes.Count > 0 || _backPresses > 0;

    /// <summary>Whether finger 0 will be down after the changes already taken (to turn a held state into events).
    /// </summary>
    public bool WillBeDown => _changes.Count > 0 ? _changes.Last() : _wasDown;

    /// <summary>Takes events in the order they happened.</summary>
    public void Take(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Down when e.Finger == 0:
                if (!_pressTaken && e.OnWindow)
                {
                    _pressTaken = true;
                    _changes.Enqueue(true);
                }
                break;
            case InputEventKind.Up when e.Finger == 0:
                if (_pressTaken)
                {
                    _pressTaken = false;
                    _changes.Enqueue(false);
                }
                break;
            case InputEventKind.Key when e.OnWindow:
                switch (e.Key)
                {
                    case InputKey.Back:
                        _backPresses++;
                        break;
                    case InputKey.Backspace:
                        _backspaces++;
                        break;
                    case InputKey.Pin:
                        _pinPresses++;
                        break;
                }
                break;
            case InputEventKind.Wheel:
                _wheel += e.Wheel;
                break;
        }
    }

    /// <summary>
    /// Writes one frame: the pointer's finger at <paramref name="pointer"/> (where it is now, y-up window pixels),
    /// the standing pins, the back key and the wheel. Typed text and drops are the reader's to add.
    /// </summary>
    public void Fold(InputFrame frame, Vector2 pointer)
    {
        bool down = _changes.Count > 0 ? _changes.Dequeue() : _wasDown;
        frame.PointerPosition = pointer;
        frame.PointerHeld = down;
        if (down && !_wasDown)
        {
            frame.Touches.Add(new Touch(0, pointer, Vector2.Zero, TouchPhase.Began));
        }
        else if (down)
        {
            var delta = pointer - _previous;
            frame.Touches.Add(new Touch(0, pointer, delta,
                delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (_wasDown)
        {
            frame.Touches.Add(new Touch(0, pointer, pointer - _previous, TouchPhase.Ended));
        }
        _wasDown = down;
        _previous = pointer;
        // A pin goes where the pointer is as the frame plays it, as a pin press on the window always has.
        for (; _pinPresses > 0; _pinPresses--)
        {
            Pins.Toggle(pointer);
        }
        Pins.Write(frame);
        frame.WheelDelta = _wheel;
        _wheel = 0f;
        if (_backPresses > 0)
        {
            _backPresses--;
            frame.BackKeyDown = true;
        }
        frame.Backspaces += _backspaces;
        _backspaces = 0;
    }
}
