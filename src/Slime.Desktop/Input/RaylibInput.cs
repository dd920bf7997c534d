using System.Numerics;
using Raylib_cs;
using Slime.Platform.Input;
using Slime.Platform.Ui;

namespace Slime.Desktop.Input;

/// <summary>
/// The window's mouse and keys as input: the left button is finger 0, Escape and the mouse's back (side) buttons
/// are the back key. Also keeps the <see cref="Screen"/> service at the window's size. Make it after the window
/// exists; it turns off raylib's own exit key so that Escape reaches the game.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly Screen _screen;
    private Vector2 _previous;
    private bool _wasDown;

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
        frame.WheelDelta = Raylib.GetMouseWheelMove();
        frame.BackKeyDown = Raylib.IsKeyPressed(KeyboardKey.Escape)
            || Raylib.IsMouseButtonPressed(MouseButton.Side)
            || Raylib.IsMouseButtonPressed(MouseButton.Back);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Codepoints outside the Unicode range or in the surrogate block are not text.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                frame.TypedText.Append(char.ConvertFromUtf32(c));
            }
        }
        // The queue keeps a press that was released within the same frame; the key state would miss it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            frame.BackspaceDown |= k == (int)KeyboardKey.Backspace;
        }
        frame.BackspaceDown |= Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        if (Raylib.IsFileDropped())
        {
            var dropped = Raylib.LoadDroppedFiles();
            unsafe
            {
                for (int i = 0; i < dropped.Count; i++)
                {
                    frame.DroppedFiles.Add(System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)dropped.Paths[i]) ?? "");
                }
            }
            Raylib.UnloadDroppedFiles(dropped);
        }
    }
}
