/*
 * Checks the outline that keeps jelly vertices from being drawn past the rim of the rest grid.
 * JellyOutline.FromGrid builds it from rest positions, and Clamp then returns inside points
 * unchanged and pulls outside ones back. The first tests call Clamp directly, on rest grids,
 * random points and chosen outside points, and hold its shortcuts to ClampByAngle. The later ones
 * follow it into use: a drag through a whole scene, and the frame job writing held positions by
 * range and by index.
 */
using System.Numerics;
using Slime.Platform.Input;
using Slime.SceneSetup;
using Xunit;

namespace Slime.Tests.Jelly;

/// <summary>
/// Equality is exact where a point must stay put or two paths must agree. Points pulled onto the
/// outline get a slack of 1e-5, since rounding can leave them a hair to either side of it.
/// </summary>
public sealed class JellyOutlineTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(33)]
    [InlineData(128)]
    public void The_rest_grid_is_inside_its_own_outline_and_left_exactly_as_it_is(int side)
    {
        // The rim vertices lie on the boundary itself, so this is the tightest case: a clamp that
        // nudged them would shift a jelly at rest. Side 2 is the smallest grid here, four corners
        // with no interior.
        var rest = JellySetup.BuildGrid(side).Vertices.ToArray();
        var outline = JellyOutline.FromGrid(rest, side)!;
        foreach (var v in rest)
        {
            Assert.Equal(v, outline.Clamp(v));
        }
    }

    // The quick inside tests (circle, ellipse, sector table) may only ever answer as the angle's own test does.
    [Theory]
    [InlineData("pillow", 128, 2048)]
    [InlineData("pillow", 33, 2048)]
    [InlineData("pillow", 9, 100)]
    [InlineData("square", 40, 2048)]
    [InlineData("skewed", 50, 512)]
    public void The_quick_inside_tests_hold_exactly_the_points_the_angle_holds(string shape, int side, int directions)
    {
        var rest = shape == "pillow" ? JellySetup.BuildGrid(side).Vertices.ToArray() : Grid(side, shape == "skewed");
        var outline = JellyOutline.FromGrid(rest, side, directions)!;
        // Seeded by the side, so a failing point comes up again on the next run. The sequence of
        // points is lazy and draws as it is read, so it must be enumerated once.
        var random = new Random(side);
        int held = 0, moved = 0;
        var points = rest.Select(v => v)
            .Concat(Enumerable.Range(0, 200_000).Select(_ =>
            {
                // Around the rest positions, mostly near the rim where the tests decide.
                var v = rest[random.Next(rest.Length)];
                // Scales by 0.85 to 1.15 and then shifts X and Z by up to 0.01, so a rim vertex
                // lands on either side of the outline.
                float scale = 1f + (float)(random.NextDouble() * 0.3 - 0.15);
                return new Vector3(v.X * scale + (float)(random.NextDouble() - 0.5) * 0.02f, v.Y,
                    v.Z * scale + (float)(random.NextDouble() - 0.5) * 0.02f);
            }));
        foreach (var p in points)
        {
            var quick = outline.Clamp(p);
            var slow = outline.ClampByAngle(p);
            // Equals treats 0 and -0 as the same, so the bits of X and Z are compared as well.
            Assert.True(quick.Equals(slow) && BitConverter.SingleToInt32Bits(quick.X) == BitConverter.SingleToInt32Bits(slow.X)
                && BitConverter.SingleToInt32Bits(quick.Z) == BitConverter.SingleToInt32Bits(slow.Z), $"{p}: {quick} vs {slow}");
            _ = quick == p ? held++ : moved++;
        }
        // Both outcomes must be common; if nearly all points fell on one side, the agreement would
        // say little about the boundary.
        Assert.True(held > 1000 && moved > 1000, $"{held} held, {moved} moved");
    }

    /// <summary>
    /// A flat 1 by 1.5 sheet, centred on the origin unless skewed. The skew shears it and moves its
    /// centre to (0.2, -0.1), so an outline that assumed the origin as centre would fail; corner
    /// (0.5, 0.75) goes to (0.925, 0.65). The side must be at least 2, as side - 1 is a divisor.
    /// </summary>
    private static Vector3[] Grid(int side, bool skewed)
    {
        var v = new Vector3[side * side];
        for (int i = 0; i < v.Length; i++)
        {
            float x = (i % side) / (float)(side - 1) - 0.5f, z = (i / side) / (float)(side - 1) * 1.5f - 0.75f;
            v[i] = skewed ? new Vector3(x + 0.3f * z + 0.2f, 0f, z - 0.1f) : new Vector3(x, 0f, z);
        }
        return v;
    }

    [Fact]
    public void A_point_outside_is_pulled_back_along_its_own_direction_onto_the_outline_and_keeps_its_height()
    {
        var rest = JellySetup.BuildGrid(64).Vertices.ToArray();
        var outline = JellyOutline.FromGrid(rest, 64)!;
        foreach (var p in new[] { new Vector3(0.9f, 0.3f, 0.1f), new Vector3(-0.3f, -0.2f, 1.4f), new Vector3(0.5f, 0, -0.9f) })
        {
            var held = outline.Clamp(p);
            Assert.Equal(p.Y, held.Y);
            // Same direction from the centre (the centre of this grid is the origin).
            Assert.True(MathF.Abs(p.X * held.Z - p.Z * held.X) < 1e-5f, $"{p} -> {held}");
            Assert.True(new Vector2(held.X, held.Z).Length() < new Vector2(p.X, p.Z).Length());
            Assert.True(outline.Contains(held, 1e-5f));
            // Clamping is idempotent: a point already pulled back counts as inside and does not
            // creep inward when clamped again.
            Assert.Equal(held, outline.Clamp(held));
        }
    }

    // A drag along the rim pushed vertices out past the outline as a spike.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_along_the_rim_leaves_every_written_vertex_inside_the_outline(bool multithread)
    {
        using var scene = new JellyScene(multithread, gridSide: 128);
        scene.Jellyfier.UpdateProperties(JellyScene.Definition(bounce: 90, area: 200, pressure: 80, stiffness: 8,
            sidePush: 0.06f));
        var rest = scene.Jellyfier.mesh!.Vertices.ToArray();
        // Taken from the mesh before the first frame, while it still has its rest shape.
        var outline = JellyOutline.FromGrid(rest, 128)!;
        int rawOutside = 0;
        var previous = scene.ScreenOf(new Vector3(-0.41f, 0.05f, -0.55f));
        for (int frame = 0; frame <= 60; frame++)
        {
            // Frames 0 to 39 drag along the left rim from z = -0.55 to 0.55; frames 40 to 60 are
            // released, so the swing back is checked too.
            if (frame < 40)
            {
                float z = -0.55f + 1.1f * frame / 39f;
                var at = scene.ScreenOf(new Vector3(-0.41f, 0.05f, z));
                scene.Touches.Next.Clear();
                // The delta is measured from the last frame's point. On frame 0 that is the
                // starting point itself, so the touch begins without movement.
                scene.Touches.Next.Add(new Touch(0, at, at - previous, frame == 0 ? TouchPhase.Began : TouchPhase.Moved));
                previous = at;
            }
            else
            {
                scene.Release();
            }
            scene.Engine.Frame();
            foreach (var v in scene.Positions())
            {
                // Counts unclamped positions with a wider slack than the written ones get, so that
                // a vertex counted here is past the rim by more than rounding.
                rawOutside += outline.Contains(v, 1e-4f) ? 0 : 1;
            }
            var written = scene.Jellyfier.mesh.Vertices;
            for (int i = 0; i < written.Length; i++)
            {
                Assert.True(outline.Contains(written[i], 1e-5f), $"frame {frame}: vertex {i} at {written[i]}");
                // The array behind the mesh must be held as well, not just the vertices the mesh
                // ends up with.
                Assert.True(outline.Contains(scene.Jellyfier.currentMeshVertecies[i], 1e-5f), $"frame {frame}: {i}");
            }
        }
        // Without the clamp the same drag does push vertices past the rim: the test drives the fault.
        Assert.True(rawOutside > 0);
    }
    // The held write must be the same on the range path and the per-index path, and cost the frame no allocation.
    [Fact]
    public unsafe void Both_frame_job_paths_write_the_same_held_positions_and_the_range_allocates_nothing()
    {
        const int side = 45;
        var grid = JellySetup.BuildGrid(side).Vertices.ToArray();
        var outline = JellyOutline.FromGrid(grid, side)!;
        using var byRange = new Slime.Platform.Jobs.NativeArray<JellyVertexJb>(grid.Length);
        using var byIndex = new Slime.Platform.Jobs.NativeArray<JellyVertexJb>(grid.Length);
        for (int i = 0; i < grid.Length; i++)
        {
            // Every record flung outward past the rim, as a hard side push leaves them.
            var flung = grid[i] * 1.3f;
            // Both arrays get the same record, so any difference in the output comes from the path
            // taken.
            byRange.AsSpan()[i] = byIndex.AsSpan()[i] = new JellyVertexJb(grid[i], grid[i], flung, Vector3.Zero);
        }
        var rangeOut = new Vector3[grid.Length];
        var indexOut = new Vector3[grid.Length];
        var boxes = new Slime.Platform.Graphics.Bounds[1];
        var spring = new CalculateVertexJob { bounceSpeed = 120f, stiffness = 12f, deltaTime = 1f / 60f };
        long allocated;
        fixed (Vector3* to = rangeOut)
        fixed (Slime.Platform.Graphics.Bounds* box = boxes)
        {
            // With no impulses and no spring step the job just clamps and writes positions.
            // batchSize equals the vertex count, so the whole grid is one batch and the single box
            // is enough. The pointers are valid only inside the fixed block.
            var job = new JellyFrameJob
            {
                vertecies = byRange, impulses = [], spring = spring, springStep = false, positions = to,
                batchBounds = box, batchSize = grid.Length, outline = outline,
            };
            // The first run takes any one-time allocation, so the second measures the steady cost.
            // ExecuteRange is called directly and so runs on this thread, the one whose
            // allocations are counted.
            job.ExecuteRange(0, grid.Length);
            long before = GC.GetAllocatedBytesForCurrentThread();
            job.ExecuteRange(0, grid.Length);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        fixed (Vector3* to = indexOut)
        {
            var job = new JellyFrameJob
            {
                vertecies = byIndex, impulses = [], spring = spring, springStep = false, positions = to,
                batchSize = grid.Length, outline = outline,
            };
            for (int i = 0; i < grid.Length; i++)
            {
                job.Execute(i);
            }
        }
        Assert.Equal(0, allocated);
        // Exact equality, which also covers the leftover vertex: 45 · 45 = 2025 is one more than a
        // multiple of eight.
        Assert.Equal(indexOut, rangeOut);
        Assert.All(rangeOut, p => Assert.True(outline.Contains(p, 1e-5f), $"{p}"));
        // The records keep the springs' positions; the box is of what was written.
        Assert.Equal(grid[0] * 1.3f, byRange.AsSpan()[0].currentPosition);
        // A box built from the flung records would reach about 1.3 times the rest extent along X
        // and exceed this radius.
        Assert.True(boxes[0].max.X <= outline.RadiusToward(new Vector3(1, 0, 0)) + 1e-5f, $"{boxes[0].max}");
    }
}
