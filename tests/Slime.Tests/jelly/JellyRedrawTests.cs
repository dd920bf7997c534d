namespace Slime.Tests.Jelly;

public sealed class JellyRedrawTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jelly_asks_for_frames_while_pressed_and_while_it_settles_then_stops(bool multithread)
    {
        using var scene = new JellyScene(multithread);
        var redraw = scene.Engine.Redraw;
        // Stiffness 12 settles in the shortest time asked for: two seconds, 120 frames.
        for (int i = 0; i < 130; i++)
        {
            scene.Engine.Frame();
            redraw.TakeIsNeeded();
        }
        scene.Engine.Frame();
        Assert.False(redraw.TakeIsNeeded());

        var at = scene.ScreenOf(System.Numerics.Vector3.Zero);
        scene.Press((at, new System.Numerics.Vector2(3, 0)));
        for (int i = 0; i < 30; i++)
        {
            scene.Engine.Frame();
            Assert.True(redraw.TakeIsNeeded(), $"pressed frame {i} asked for no next frame");
        }
        scene.Release();
        int asked = 0;
        for (int i = 0; i < 200; i++)
        {
            scene.Engine.Frame();
            asked += redraw.TakeIsNeeded() ? 1 : 0;
        }
        Assert.InRange(asked, 115, 121);
        // Once it stops asking, what is left of the motion is far below a pixel.
        var rest = scene.Positions();
        scene.Engine.Frame();
        var next = scene.Positions();
        Assert.All(Enumerable.Range(0, rest.Length), i => Assert.True((rest[i] - next[i]).Length() < 1e-6f));
    }
}
