using System.Numerics;
using Raylib_cs;
using Slime.Platform.Input;

namespace Slime.Desktop.Input;

/// <summary>Draws a small fingertip where each pinned finger stands, over everything else of the frame.</summary>
public static class PinMarks
{
    private static readonly Color Shadow = new(60, 20, 70, 70);
    private static readonly Color Tip = new(255, 226, 214, 215);
    private static readonly Color Nail = new(255, 250, 248, 235);
    private static readonly Color Ring = new(140, 70, 150, 200);

    public static void Draw(PinnedFingers pins, int windowHeight, float scale)
    {
        float r = MathF.Max(9f, 15f * scale);
        foreach (var at in pins.Positions)
        {
            // Pins keep y-up positions; the window draws y-down.
            var c = new Vector2(at.X, windowHeight - at.Y);
            Raylib.DrawCircleV(c + new Vector2(0, r * 0.18f), r * 1.08f, Shadow);
            Raylib.DrawCircleV(c, r, Tip);
            Raylib.DrawEllipse((int)c.X, (int)(c.Y - r * 0.38f), r * 0.42f, r * 0.3f, Nail);
            Raylib.DrawRing(c, r - MathF.Max(1.5f, r * 0.12f), r, 0, 360, 36, Ring);
        }
    }
}
