using System.Numerics;
using Raylib_cs;
using Slime.Platform.Input;
using Slime.Platform.Ui;

namespace Slime.Desktop.Input;

/// <summary>
/// The window's mouse and keys as input: the left button is finger 0, Escape and the mouse's back (side) buttons
/// are the back key; the right button pins fingers 1 to 9 (<see cref="Pins"/>). Also keeps the
/// <see cref="Screen"/> service at the window's size. Make it after the window exists; it turns off raylib's own
/// exit key so that Escape reaches the game.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly Screen _screen;
    private Vector2 _previous;
    private bool _wasDown;

    /// <summary>Fingers a right click left standing.</summary>
    public PinnedFingers Pins { get; } = new();

    public RaylibInput(Screen screen)
    {
        _screen = screen;
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        _screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, _screen.height - m.Y);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPosition = pos;
        frame.PointerHeld = down;
        if (down && !_wasDown)
        {
            frame.Touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
        }
        else if (down)
        {
            var delta = pos - _previous;
            frame.Touches.Add(new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (_wasDown)
        {
            frame.Touches.Add(new Touch(0, pos, pos - _previous, TouchPhase.Ended));
        }
        _wasDown = down;
        _previous = pos;
        if (Raylib.IsMouseButtonPressed(MouseButton.Right))
        {
            Pins.Toggle(pos);
        }
        Pins.Write(frame);
        frame.WheelDelta = Raylib.GetMouseWheelMove();
        frame.BackKeyDown = Raylib.IsKeyPressed(KeyboardKey.Escape)
            || Raylib.IsMouseButtonPressed(MouseButton.Side)
            || Raylib.IsMouseButtonPressed(MouseButton.Back);
    }
}
