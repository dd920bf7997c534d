
/*
 * Runs a FlowScene one frame at a time and reads the engine's redraw request after each frame. The
 * canvas must request nothing while idle and a frame on each step of a drag. While it relaxes, a
 * frame without a request must be followed by one that leaves the pixels unchanged.
 */
namespace Slime.Tests.Flow;

public sealed class FlowRedrawTests
{
    [Fact]
    public void The_flow_canvas_asks_for_frames_while_it_flows_and_stops_once_every_chunk_is_still()
    {
        using var scene = new FlowScene();
        scene.Parts.builder.BuildTextFlow(new SlimeUnitFlow(FlowScene.Entry()));
        var redraw = scene.Engine.Redraw;
        scene.Frames(5);
        // Discards what the five settling frames requested, so the check below sees the sixth
        // frame alone.
        redraw.TakeIsNeeded();
        scene.Frames(1);
        Assert.False(redraw.TakeIsNeeded());

        scene.Input.Drag(scene.ScreenAt(0.3f, 0.3f), scene.ScreenAt(0.7f, 0.6f), 20);
        // Drag with 20 steps queues 21 touch frames, both ends included.
        for (int frame = 0; frame < 21; frame++)
        {
            scene.Frames(1);
            Assert.True(redraw.TakeIsNeeded(), $"drag frame {frame} asked for no next frame");
        }

        // While it relaxes, a frame that asks for no next frame is one after which nothing changes.
        int quiet = 0;
        var before = scene.Canvas.jpixels.ToArray();
        for (int frame = 0; frame < 600; frame++)
        {
            scene.Frames(1);
            bool needed = redraw.TakeIsNeeded();
            var after = scene.Canvas.jpixels.ToArray();
            if (!needed)
            {
                quiet++;
                scene.Frames(1);
                Assert.Equal(after, scene.Canvas.jpixels);
                redraw.TakeIsNeeded();
            }
            before = after;
        }
        // Fails if all 600 relaxing frames were quiet.
        Assert.True(quiet < 600, "the canvas never asked for a frame after the drag");
    }
}
