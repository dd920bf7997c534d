/*
 * Checks that the vibrator shakes the camera's screen offset for the requested time and strength,
 * and how overlapping calls combine. A fixed clock of 25 ms per frame makes each end time fall on
 * a known frame.
 */
using System.Numerics;
using Slime.Platform.Devices;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Xunit;

namespace Slime.Tests.Feedback;

public class TremblingViewVibratorTests
{
    /// <summary>
    /// The limit grows with amplitude, 5 pixels at 255, so 51 gives 1 pixel; 0 selects strength
    /// 160, about 3.14 pixels.
    /// </summary>
    [Theory]
    [InlineData(255, 5f)]
    [InlineData(51, 1f)]
    [InlineData(0, 160 * 5f / 255)] // the default strength
    public void The_view_trembles_for_the_given_time_within_the_amplitudes_pixels(int amplitude, float pixels)
    {
        using var engine = new Engine(new FixedClock(0.025f), jobWorkers: 0);
        var obj = engine.Scene.CreateObject("Camera");
        var cam = obj.AddComponent(new Camera());
        var vibrator = obj.AddComponent(new TremblingViewVibrator());
        engine.Vibrator = vibrator;

        engine.Frame();
        engine.Vibrator.Vibrate(100, amplitude, false);
        var offsets = new List<Vector2>();
        for (int i = 0; i < 6; i++)
        {
            engine.Frame();
            offsets.Add(cam.screenOffset);
        }
        // Vibrating from 0.025 s until 0.125 s: frames ending at 0.05 … 0.1 shake, 0.125 onward is still.
        Assert.All(offsets.Take(3), o => Assert.True(o != Vector2.Zero && MathF.Abs(o.X) <= pixels
            && MathF.Abs(o.Y) <= pixels, $"offset {o}"));
        // The fourth offset, from the frame that ends right at 0.125 s, is not checked.
        Assert.All(offsets.Skip(4), o => Assert.Equal(Vector2.Zero, o));

        // Without cancel a shorter call does not cut the running one short; with cancel it does.
        engine.Vibrator.Vibrate(200, amplitude, false);
        engine.Vibrator.Vibrate(25, amplitude, false);
        engine.Frame();
        engine.Frame();
        // 50 ms have passed, beyond the 25 ms call but well within the 200 ms one.
        Assert.True(vibrator.IsVibrating);
        engine.Vibrator.Vibrate(10, amplitude, true);
        // 10 ms are shorter than one frame, so a single frame is enough to end it.
        engine.Frame();
        Assert.False(vibrator.IsVibrating);
        Assert.Equal(Vector2.Zero, cam.screenOffset);
    }
}
