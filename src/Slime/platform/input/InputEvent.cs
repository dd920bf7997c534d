using System.Numerics;

namespace Slime.Platform.Input;

/// <summary>What happened: a finger went down, moved or came up; a key; a wheel notch.</summary>
public enum InputEventKind
{
    Down,
    Move,
    Up,
    Key,
    Wheel,
}

/// <summary>The keys the game answers to.</summary>
public enum InputKey
{
    None,

    /// <summary>Escape or the mouse's back button.</summary>
    Back,
    Backspace,

    /// <summary>The second mouse button: stands a finger where the pointer is, or lifts one standing there.</summary>
    Pin,
}

/// <summary>
/// One event as the platform's reader saw it: when (a <see cref="System.Diagnostics.Stopwatch"/> reading), where
/// (y-up window pixels), which finger, what. <see cref="OnWindow"/> says whether the pointer was over the window:
/// a press counts only there, a release wherever it happens.
/// </summary>
public readonly record struct InputEvent(long Time, InputEventKind Kind, int Finger, Vector2 Position, bool OnWindow,
    InputKey Key = InputKey.None, float Wheel = 0f)
{
    public static InputEvent Down(Vector2 at, bool onWindow = true, int finger = 0, long time = 0) =>
        new(time, InputEventKind.Down, finger, at, onWindow);

    public static InputEvent Up(Vector2 at, bool onWindow = true, int finger = 0, long time = 0) =>
        new(time, InputEventKind.Up, finger, at, onWindow);

    public static InputEvent Move(Vector2 at, bool onWindow = true, int finger = 0, long time = 0) =>
        new(time, InputEventKind.Move, finger, at, onWindow);

    public static InputEvent Pressed(InputKey key, Vector2 at = default, bool onWindow = true, long time = 0) =>
        new(time, InputEventKind.Key, 0, at, onWindow, key);

    public static InputEvent Scrolled(float notches, Vector2 at, long time = 0) =>
        new(time, InputEventKind.Wheel, 0, at, true, Wheel: notches);
}
