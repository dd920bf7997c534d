using System.Numerics;
using Slime.Platform.Input;

namespace Slime.Demos.Jelly;

/// <summary>A scripted finger: rests, presses and drags a little, lifts, and starts over.</summary>
public sealed class JellyDemoPress : IInputSource
{
    private readonly Func<Vector2> _screenSize;
    private int _frame;

    public JellyDemoPress(Func<Vector2> screenSize) => _screenSize = screenSize;

    /// <summary>Frames of one cycle; the press lasts from <see cref="PressFrom"/> to <see cref="PressUntil"/>.</summary>
    public const int Cycle = 240;
    public const int PressFrom = 60;
    public const int PressUntil = 150;

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        int f = _frame++ % Cycle;
        if (f < PressFrom || f >= PressUntil)
        {
            return;
        }
        var size = _screenSize();
        float t = (f - PressFrom) / (float)(PressUntil - PressFrom);
        // A slow drag from just left of the middle toward the upper right.
        var at = new Vector2(size.X * (0.42f + 0.16f * t), size.Y * (0.45f + 0.1f * t));
        var delta = new Vector2(size.X * 0.16f, size.Y * 0.1f) / (PressUntil - PressFrom);
        frame.Touches.Add(new Touch(0, at, f == PressFrom ? Vector2.Zero : delta,
            f == PressFrom ? TouchPhase.Began : TouchPhase.Moved));
        frame.PointerHeld = true;
    }
}
