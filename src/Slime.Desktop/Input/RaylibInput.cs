using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Slime.Desktop.X11;
using Slime.Platform;
using Slime.Platform.Input;
using Slime.Platform.Ui;

namespace Slime.Desktop.Input;

/// <summary>
/// The window's mouse and keys as input events: the left button is finger 0, Escape and the mouse's back (side)
/// buttons are the back key; the right button pins fingers 1 to 9 (<see cref="Pins"/>). Presses and releases come
/// from the raw X connection where there is one (every one, however quick), else from the window library's state;
/// each goes to the core's <see cref="InputFolder"/> with where the pointer was, and the folder makes the frame.
/// Also keeps the <see cref="Screen"/> service at the window's size. Make it after the window exists; it turns off
/// raylib's own exit key so that Escape reaches the game.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private const int LeftButton = 1;
    private const int RightButton = 3;
    private const int BackButton = 8;

    private readonly Screen _screen;
    private readonly RawInput? _raw;
    private readonly List<(RawInput.Source Source, int Button, bool Down)> _events = new();
    private readonly InputFolder _folder = new();
    // The server's pointer in this frame, asked once when raw events came; null otherwise.
    private (int X, int Y)? _serverPointer;

    /// <summary>Asks the X server where the pointer is over the window; false when it cannot say.</summary>
    public delegate bool PointerQuery(out int x, out int y);

    /// <summary>
    /// Where the server says the pointer is, set when the host has a connection for it. The window library's
    /// pointer is as of its own last read, and a press read on the raw connection may follow a move it has not seen
    /// yet (a quick move and click between two frames).
    /// </summary>
    public PointerQuery? ServerPointer { get; set; }

    /// <summary>
    /// Called on another thread when a press or release was read there: the window's wait for events must end, as
    /// nothing may come for the window itself.
    /// </summary>
    public Action? Wake
    {
        set
        {
            if (_raw != null)
            {
                _raw.Arrived = value;
            }
        }
    }

    /// <summary>Fingers a right click left standing.</summary>
    public PinnedFingers Pins => _folder.Pins;

    /// <summary>Every raw press and release goes to the log (<c>SLIME_TRACE_INPUT=1</c>), for hunting lost input.</summary>
    public static bool Trace { get; } = Environment.GetEnvironmentVariable("SLIME_TRACE_INPUT") == "1";

    public RaylibInput(Screen screen)
    {
        _screen = screen;
        Raylib.SetExitKey(KeyboardKey.Null);
        _raw = RawInput.TryOpen(LeftButton, RightButton, BackButton);
    }

    /// <summary>Changes seen but not yet played: a frame should follow even if nothing else happens.</summary>
    public bool HasQueuedInput => _folder.HasQueuedInput;

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        _screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        CollectChanges();
        var pos = PointerNow();
        _folder.Take(InputEvent.Scrolled(Raylib.GetMouseWheelMove(), pos, Stopwatch.GetTimestamp()));
        _folder.Fold(frame, pos);
        ReadText(frame);
    }

    // In a frame with raw button events the server's pointer, which has seen every move before the press.
    private Vector2 PointerNow()
    {
        if (_serverPointer is { } server)
        {
            return new Vector2(server.X, _screen.height - server.Y);
        }
        var m = Raylib.GetMousePosition();
        return new Vector2(m.X, _screen.height - m.Y);
    }

    private bool OverWindow() => _serverPointer is { } p
        ? p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight()
        : Raylib.IsCursorOnScreen();

    /// <summary>Typed text, Backspace (each press, however short) and files dropped on the window.</summary>
    private void ReadText(InputFrame frame)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Codepoints outside the Unicode range or in the surrogate block are not text.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                frame.TypedText.Append(char.ConvertFromUtf32(c));
            }
        }
        frame.Backspaces += Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) ? 1 : 0;
        _raw?.DrainDrops(frame.DroppedFiles);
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

    private void CollectChanges()
    {
        long now = Stopwatch.GetTimestamp();
        // The key queue keeps every press, also one released within the same frame.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null;
             key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.Escape && _raw == null)
            {
                _folder.Take(InputEvent.Pressed(InputKey.Back, time: now));
            }
            else if (key == KeyboardKey.Backspace)
            {
                _folder.Take(InputEvent.Pressed(InputKey.Backspace, time: now));
            }
        }
        if (_raw == null)
        {
            CollectFromWindowState(now);
            return;
        }
        _events.Clear();
        _raw.Drain(_events);
        _serverPointer = _events.Count > 0 && ServerPointer != null && ServerPointer(out int px, out int py)
            ? (px, py) : null;
        var at = PointerNow();
        foreach (var (source, button, pressed) in _events)
        {
            bool onWindow = OverWindow();
            if (Trace)
            {
                Log.Info("input", $"raw {(source == RawInput.Source.Escape ? "Escape" : $"button {button}")} "
                    + $"{(pressed ? "down" : "up")} at {(_serverPointer is { } p ? $"{p.X},{p.Y} (server)" : $"{Raylib.GetMousePosition()} (window)")}"
                    + $"{(onWindow ? "" : ", off the window")}");
            }
            // Raw events come from anywhere on the display: a key counts only while the window has the keyboard.
            if (source == RawInput.Source.Escape)
            {
                if (pressed)
                {
                    _folder.Take(InputEvent.Pressed(InputKey.Back, at, Raylib.IsWindowFocused(), now));
                }
            }
            else if (button == LeftButton)
            {
                _folder.Take(pressed ? InputEvent.Down(at, onWindow, time: now) : InputEvent.Up(at, onWindow, time: now));
            }
            else if (pressed && button is RightButton or BackButton)
            {
                _folder.Take(InputEvent.Pressed(button == RightButton ? InputKey.Pin : InputKey.Back, at, onWindow, now));
            }
        }
    }

    /// <summary>Without raw events: the mouse only as its state at each frame.</summary>
    private void CollectFromWindowState(long now)
    {
        var at = PointerNow();
        if (Raylib.IsMouseButtonPressed(MouseButton.Side) || Raylib.IsMouseButtonPressed(MouseButton.Back))
        {
            _folder.Take(InputEvent.Pressed(InputKey.Back, at, time: now));
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right))
        {
            _folder.Take(InputEvent.Pressed(InputKey.Pin, at, time: now));
        }
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != _folder.WillBeDown)
        {
            _folder.Take(down ? InputEvent.Down(at, time: now) : InputEvent.Up(at, time: now));
        }
    }

    public void Dispose() => _raw?.Dispose();
}
