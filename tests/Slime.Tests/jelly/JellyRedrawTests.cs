using System.Numerics;

namespace Slime.Tests.Jelly;

public sealed class JellyRedrawTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jelly_asks_for_frames_while_pressed_and_while_it_moves_and_none_once_still(bool multithread)
    {
        using var scene = new JellyScene(multithread);
        var redraw = scene.Engine.Redraw;
        // Shown at rest: after the first write of the mesh nothing moves.
        for (int i = 0; i < 10; i++)
        {
            scene.Engine.Frame();
            redraw.TakeIsNeeded();
        }
        scene.Engine.Frame();
        Assert.False(redraw.TakeIsNeeded());

        var at = scene.ScreenOf(Vector3.Zero);
        scene.Press((at, new Vector2(3, 0)));
        for (int i = 0; i < 30; i++)
        {
            scene.Engine.Frame();
            Assert.True(redraw.TakeIsNeeded(), $"pressed frame {i} asked for no next frame");
        }
        scene.Release();
        int frames = 0;
        do
        {
            scene.Engine.Frame();
            frames++;
        }
        while (redraw.TakeIsNeeded() && frames < 60 * 60);
        Assert.InRange(frames, 2, 60 * 60 - 1);

        // A frame that asked for no next frame is followed by frames that change nothing.
        var rest = scene.Positions();
        scene.Engine.Frame();
        Assert.False(redraw.TakeIsNeeded());
        Assert.Equal(rest, scene.Positions());
    }
}
