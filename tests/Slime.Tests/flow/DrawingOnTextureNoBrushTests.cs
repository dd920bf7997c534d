/*
 * Checks the flow canvas from brush to texture: the weights of the brush, where a touch puts it,
 * what a draw writes into the pixel grid, and whether the flow map shows that grid after each
 * frame. Most tests build a slime through the scene's builder, script a drag and step frames,
 * while the brush tests call the canvas directly. The grid is 256 by 256, stored row by row, and a
 * job works on it within the frame, so some tests step in between the canvas's update and its
 * after-update.
 */
using System.Numerics;
using Slime.Platform.Input;
using Slime.Platform.Scene;
using Xunit;

namespace Slime.Tests.Flow;

public sealed class DrawingOnTextureNoBrushTests
{
    [Fact]
    public void Default_brush_has_full_weight_at_its_centre_and_none_on_row_and_column_zero()
    {
        using var scene = new FlowScene();
        var c = scene.Canvas;
        Assert.Equal(34 * 34, c._brush.Length);
        // The brush is stored row by row, 34 cells to a row, so this is row 17, column 17.
        Assert.Equal(1f, c._brush[17 * 34 + 17]);
        for (int k = 0; k < 34; k++)
        {
            Assert.Equal(0f, c._brush[k]);
            Assert.Equal(0f, c._brush[k * 34]);
        }
        // Between the soft radius and 1 the weight falls linearly.
        float r = c.CalculatePixel(17 + 12, 17, 17);
        // For r = 0.7 the formula gives 1 - 0.2 / 0.5 = 0.6.
        Assert.Equal(1f - (r - 0.5f) / 0.5f, c._brush[17 * 34 + 29], 6);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Hard_softness_gives_a_disc_and_beyond_root_two_a_full_square(float softness)
    {
        using var scene = new FlowScene();
        var c = scene.Canvas;
        // The weights are a table filled by IniBrush, so the new softness must be set before that
        // call to have an effect.
        c._softness = softness;
        c.IniBrush();
        for (int i = 0; i < 34; i++)
        {
            for (int j = 0; j < 34; j++)
            {
                float r = c.CalculatePixel(j, i, 17);
                // A cell at exactly r = 1 lies outside the disc. Above root two, about 1.414, even
                // the corners get full weight, so 1.5 gives the square and 1 the disc.
                float expected = softness > MathF.Sqrt(2) || r < 1f ? 1f : 0f;
                Assert.Equal(expected, c._brush[i * 34 + j]);
            }
        }
    }

    [Fact]
    public void A_touch_hits_the_canvas_through_its_collider_and_centres_the_brush_there()
    {
        using var scene = new FlowScene();
        scene.Parts.builder.BuildTextFlow(new SlimeUnitFlow(FlowScene.Entry()));
        var point = scene.ScreenAt(0.25f, 0.75f);
        Assert.True(scene.Canvas.HitTestUVPosition(new Vector3(point, 0)));
        // 0.06640625 is 17 / 256, half the brush on the grid: uvWorldPosition holds the brush's
        // lower-left corner, not the touched point, so a touch at 0.25 gives about 0.184.
        Assert.Equal(0.25f - 0.06640625f, scene.Canvas.uvWorldPosition.X, 3);
        Assert.Equal(0.75f - 0.06640625f, scene.Canvas.uvWorldPosition.Y, 3);
        Assert.False(scene.Canvas.HitTestUVPosition(new Vector3(-2000, 5, 0)));
    }

    [Fact]
    public void The_brush_wraps_onto_the_next_row_at_the_right_edge_and_is_lost_below_row_zero()
    {
        using var scene = new FlowScene();
        var c = scene.Canvas;
        scene.Frames(1);
        const int res = 256;
        // Lower-left corner at column 250, row -5: columns 256.. land at the start of the next row.
        c.uvWorldPosition = new Vector3(250f / res, -5f / res, 0);
        c.Draw(new Vector2(1, 0), new Vector2(10, 10));
        var px = c.jpixelsNative;
        float w = c._brush[(17) * 34 + (17)];
        // Brush cell (row 17, column 17) sits at grid row 12, column 267 → row 13, column 11.
        Assert.Equal(w * (1 / 60f), px[13 * res + 11].velocity.X);
        // Both ways of counting give one flat index: 12 * 256 + 267 = 13 * 256 + 11 = 3339.
        Assert.Equal(w, px[13 * res + 11].bump);
        // Brush cell (row 17, column 3) stays on row 12 at column 253.
        Assert.Equal(c._brush[17 * 34 + 3], px[12 * res + 253].bump);
        // Brush rows 0–4 would be rows −5…−1: the top row of the grid is untouched.
        for (int col = 0; col < res; col++)
        {
            Assert.Equal(0f, px[(res - 1) * res + col].bump);
        }
    }

    [Fact]
    public void A_drag_pushes_sets_the_touch_flag_and_a_still_frame_clears_it()
    {
        using var scene = new FlowScene();
        scene.Parts.builder.BuildTextFlow(new SlimeUnitFlow(FlowScene.Entry()));
        scene.Frames(1);
        scene.Input.Drag(scene.ScreenAt(0.3f, 0.5f), scene.ScreenAt(0.6f, 0.5f), 10);
        // The flag still stands after the eleventh frame and is gone after the twelfth, so these
        // counts belong to the ten steps of the drag.
        scene.Frames(11);
        Assert.True(scene.Audio.touch);
        var pixels = scene.Canvas.jpixels;
        // Dragging right pushes the flow coordinate left.
        Assert.Contains(pixels, p => p.position.X < 0.5f);
        Assert.Contains(pixels, p => p.bump > 0.5f);
        scene.Frames(1);
        Assert.False(scene.Audio.touch);
    }

    [Fact]
    public void The_flow_map_matches_the_grid_every_frame_of_a_drag_and_after_it()
    {
        using var scene = new FlowScene();
        scene.Parts.builder.BuildTextFlow(new SlimeUnitFlow(FlowScene.Entry()));
        // Starts around column 243, row 5, where a brush of 34 cells reaches over both the right
        // edge and row zero, so wrapped and dropped cells are compared as well.
        scene.Input.Drag(scene.ScreenAt(0.95f, 0.02f), scene.ScreenAt(0.2f, 0.8f), 30);
        for (int frame = 0; frame < 200; frame++)
        {
            scene.Frames(1);
            // Looks at every frame during the 30 steps of the drag and shortly after, then at
            // every tenth while the surface settles.
            if (frame % 10 == 0 || frame < 35)
            {
                AssertTexelsMatch(scene.Canvas);
            }
        }
    }

    [Fact]
    public void Opening_a_second_flow_slime_resets_every_pixel_and_texel_to_rest()
    {
        using var scene = new FlowScene();
        var builder = scene.Parts.builder;
        builder.BuildTextFlow(new SlimeUnitFlowHue(FlowScene.Entry("TextFlowHue")));
        scene.Input.Drag(scene.ScreenAt(0.2f, 0.2f), scene.ScreenAt(0.8f, 0.9f), 8);
        scene.Frames(5);
        // Re-initialised between the update and the after-update, with the job in flight.
        scene.Engine.Scene.CreateObject("opener").AddComponent(new Hook(() =>
            builder.BuildTextFlow(new SlimeUnitFlowTint(FlowScene.Entry("TextFlowTint", brushSize: 20)))));
        scene.Frames(1);
        var tex = scene.Canvas._flowTexture!;
        var pixels = scene.Canvas.jpixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            // Compared as bits, so that any trace of the first slime's drag shows up.
            Assert.Equal(MovePixelsJobTests.Bits(JPixel.Rest), MovePixelsJobTests.Bits(pixels[i]));
        }
        for (int y = 0; y < tex.height; y++)
        {
            for (int x = 0; x < tex.width; x++)
            {
                Assert.Equal(new Slime.Platform.Graphics.Color(0.5f, 0.5f, 0, 1), tex.GetPixel(x, y));
            }
        }
        var mat = scene.Parts.renderer.material;
        Assert.Equal("flowTint", mat.shader);
        Assert.Equal(new Vector4(1, 128 / 255f, 0, 1), mat.GetVector("_Tint"));
        Assert.Equal(new Vector4(2, 3, 0, 0), mat.GetVector("_Tiling"));
        Assert.Same(tex, mat.GetTexture("_FlowMap"));
        // The second slime asks for a brush of 20, so the table must have been rebuilt at the new
        // size.
        Assert.Equal(20 * 20, scene.Canvas._brush.Length);
    }

    [Fact]
    public void A_canvas_hidden_mid_frame_leaves_no_job_in_flight()
    {
        using var scene = new FlowScene();
        var canvasObject = scene.Parts.builder.BuildTextFlow(new SlimeUnitFlow(FlowScene.Entry()))!;
        scene.Input.Drag(scene.ScreenAt(0.4f, 0.4f), scene.ScreenAt(0.6f, 0.6f), 4);
        scene.Frames(2);
        // The hook runs in every frame but does nothing until this is set, so the first two frames
        // draw normally.
        bool hide = false;
        scene.Engine.Scene.CreateObject("hider").AddComponent(new Hook(() =>
        {
            if (hide)
            {
                canvasObject.SetActive(false);
            }
        }));
        hide = true;
        // The canvas has had its update when the hook hides it, so its after-update cannot be
        // relied on to finish the job; hiding must do so.
        scene.Frames(1);
        Assert.False(canvasObject.activeSelf);
        Assert.True(scene.Canvas.jobHandle.IsCompleted);
        // Shown again without a rebuild: the skipped frame's step still reaches the flow map.
        hide = false;
        canvasObject.SetActive(true);
        scene.Frames(1);
        AssertTexelsMatch(scene.Canvas);
    }

    [Fact]
    public void A_plain_slime_fades_with_its_own_bump_factor()
    {
        using var scene = new FlowScene();
        scene.Parts.builder.BuildTextFlow(new SlimeUnitFlow(FlowScene.Entry()));
        Assert.Equal(0.02f, scene.Canvas._bumpDisolveSpeed);
        // The job holds a value of its own, so the factor must arrive there as well as on the
        // canvas.
        Assert.Equal(0.02f, scene.Canvas.movePixelsJob.bumpDisolveSpeed);
        Assert.Equal("flow", scene.Parts.renderer.material.shader);
    }

    /// <summary>
    /// Each pixel takes four halves: position X, position Y, bump and a constant one. Both sides go
    /// through the same conversion to Half, so they must be equal without a tolerance. A NaN would
    /// count as a mismatch, as it never equals itself.
    /// </summary>
    private static void AssertTexelsMatch(DrawingOnTextureNoBrush canvas)
    {
        var tex = canvas._flowTexture!;
        var pixels = canvas.jpixels;
        var texels = tex.Half4!;
        for (int i = 0; i < pixels.Length; i++)
        {
            if (texels[i * 4] != (Half)pixels[i].position.X || texels[i * 4 + 1] != (Half)pixels[i].position.Y
                || texels[i * 4 + 2] != (Half)pixels[i].bump || texels[i * 4 + 3] != Half.One)
            {
                Assert.Fail($"texel {i} does not show pixel {i}");
            }
        }
    }

    /// <summary>Runs an action in its update, after the canvas's (it is created later).</summary>
    private sealed class Hook(Action action) : Component
    {
        protected internal override void OnUpdate() => action();
    }
}
