/*
 * Checks that chunks whose pixels no longer change are skipped, and that skipping leaves the same
 * bits as stepping every pixel. Grid holds two copies of a square field: Push changes both alike,
 * and Step advances one per index and the other in batches, returning how many whole chunks the
 * batches stepped. Two tests drive Grid directly and read its chunk flags. The third drags on the
 * real canvas and steps a copy of its pixels beside it. Each first lets the field relax for many
 * frames, because chunks are judged still only after their pixels stop changing.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Slime.Platform.Jobs;
using Xunit;

namespace Slime.Tests.Flow;

/// <summary>
/// After a drag some pixels are left displaced on one axis with a velocity that rounds to 0; their chunks never
/// reach rest. The batch path must skip them once a step leaves them unchanged, and still match the per-index step.
/// </summary>
public sealed class MovePixelsStillTests
{
    /// <summary>
    /// 128 × 128 = 16384 pixels. Batches start at 0, 5000, 10000 and 15000, and the last one has
    /// 1384 pixels.
    /// </summary>
    private const int Side = 128;
    private const int Count = Side * Side;
    private const int Batch = 5000; // batch ends fall inside chunks

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stuck_chunks_are_skipped_after_a_drag_and_the_grid_matches_the_per_index_step(bool jitter)
    {
        using var grid = new Grid();
        var random = new Random(9);
        // With jitter the step varies between 1/56 and 1/64 s, so a chunk must prove still over a
        // range of steps, not at one value.
        float Dt() => jitter ? 1f / (56 + 8 * (float)random.NextDouble()) : 1 / 60f;

        for (int frame = 0; frame < 90; frame++)
        {
            float a = frame * 0.07f;
            // The brush circles (64, 64) at radius 30, almost one full turn in 90 frames (89 ×
            // 0.07 ≈ 6.23 rad), and pushes at right angles to the radius. It stays clear of the
            // grid's edges.
            grid.Push(new Vector2(64 + 30 * MathF.Cos(a), 64 + 30 * MathF.Sin(a)),
                Vector2.Normalize(new Vector2(MathF.Sin(a), -MathF.Cos(a))), 1 / 60f);
            grid.Step(Dt());
        }
        for (int frame = 0; frame < 1000; frame++)
        {
            grid.Step(Dt());
        }
        grid.AssertSame();
        // Without stuck pixels the skipping below would test nothing but chunks at rest.
        Assert.Contains(Enumerable.Range(0, Count), i => IsStuck(grid.Fast[i]));

        // Two steps seen once each: from then on every chunk that is not at rest is still at both.
        float[] steps = jitter ? [1 / 57f, 1 / 63f] : [1 / 60f];
        int still = grid.StillChunks();
        Assert.True(still > 0, "no chunk was judged still");
        for (int frame = 0; frame < 40; frame++)
        {
            int stepped = grid.Step(steps[frame % steps.Length]);
            grid.AssertSame();
            // The first use of each step length may still run chunks; after that no whole chunk
            // may be stepped.
            if (frame >= steps.Length)
            {
                Assert.Equal(0, stepped);
            }
        }
        Assert.Equal(still, grid.StillChunks());
    }

    [Fact]
    public void A_new_parameter_or_a_push_makes_still_chunks_run_again()
    {
        using var grid = new Grid();
        grid.Push(new Vector2(40, 40), new Vector2(0.6f, 0.8f), 1 / 60f);
        for (int frame = 0; frame < 1000; frame++)
        {
            grid.Step(1 / 60f);
        }
        int still = grid.StillChunks();
        Assert.True(still > 0, "no chunk was judged still");
        Assert.Equal(0, grid.Step(1 / 60f));

        // A step outside the known range runs every still chunk once, then widens their ranges.
        Assert.Equal(still, grid.Step(1 / 30f));
        grid.AssertSame();
        int afterLong = grid.StillChunks();
        // 1/45 lies between 1/60 and 1/30, so chunks still at both need no run. Only those that
        // lost the flag in the long step, still - afterLong of them, are stepped.
        Assert.Equal(0, grid.Step(1 / 45f) - (still - afterLong));

        grid.Stiffness = 0.7f;
        // Changed stiffness voids earlier judgements, so nearly all active chunks run. Step counts
        // whole chunks, and the batch end at 5000 cuts one the push touched, hence some allowance.
        // The active count is read after the step.
        Assert.True(grid.Step(1 / 60f) >= grid.ActiveChunks() - 2);
        grid.AssertSame();

        int before = grid.StillChunks();
        Assert.True(before > 0, "no chunk was judged still");
        grid.Push(new Vector2(40, 40), new Vector2(-1, 0), 1 / 60f);
        // Pushing alone must clear the flag on the touched chunks, before any step runs.
        Assert.True(grid.StillChunks() < before);
        Assert.True(grid.Step(1 / 60f) > 0);
        grid.AssertSame();
    }

    [Fact]
    public void The_canvas_skips_its_stuck_chunks_after_a_drag_and_steps_as_the_per_index_step_does()
    {
        using var scene = new FlowScene();
        var entry = FlowScene.Entry();
        entry["bumpRelaxFactor"] = 0.4f; // bumps stop changing within a few hundred frames
        scene.Parts.builder.BuildTextFlow(new SlimeUnitFlow(entry));
        // Pushing along one axis leaves pixels displaced on that axis only, which the snap home
        // does not catch.
        scene.Input.Drag(scene.ScreenAt(0.2f, 0.5f), scene.ScreenAt(0.7f, 0.5f), 40); // pushes along x only
        scene.Frames(1500);
        var canvas = scene.Canvas;
        Assert.Contains(canvas.jpixels, p => IsStuck(p));

        using var reference = new NativeArray<JPixel>(canvas.jpixelsNative.Length);
        for (int frame = 0; frame < 5; frame++)
        {
            // The copy is taken before the frame and stepped after it, so each of the five frames
            // is compared from an equal start.
            canvas.jpixelsNative.AsSpan().CopyTo(reference.AsSpan());
            // Takes the canvas's own parameters but drops the chunk map and still ranges. The time
            // step can be read before the frame because the scene's clock is fixed.
            var slow = canvas.movePixelsJob with
            {
                pixels = reference,
                deltaTime = scene.Engine.Time.deltaTime,
                chunks = default,
                stillRanges = default,
            };
            // Resets the counter so that the check below sees this frame alone.
            FlowChunks.SteppedChunks(canvas.StillMap) = 0;
            scene.Frames(1);
            for (int i = 0; i < reference.Length; i++)
            {
                slow.Execute(i);
            }
            MovePixelsFastPathTests.AssertSameBits(reference, canvas.jpixelsNative);
            Assert.Equal(0, FlowChunks.SteppedChunks(canvas.StillMap));
        }
        // Confirms that chunks were skipped as still and not merely at rest. The map's last
        // element is not read as a chunk's flags.
        Assert.Contains(canvas.WorkMap.AsSpan()[..^1].ToArray(), f => (f & FlowChunks.Still) != 0);
    }

    /// <summary>
    /// Displaced on exactly one axis with no velocity: the snap needs both axes, so such a pixel
    /// can keep its offset for good.
    /// </summary>
    private static bool IsStuck(in JPixel p) =>
        p.velocity == Vector2.Zero && (p.displacement.X != 0) != (p.displacement.Y != 0);

    /// <summary>One grid stepped per index, a copy stepped by batches with the work map and still ranges.</summary>
    private sealed class Grid : IDisposable
    {
        private readonly NativeArray<JPixel> _reference = new(Count);
        private readonly NativeArray<int> _chunks = FlowChunks.Create(Count);
        private readonly NativeArray<int> _still = FlowChunks.CreateStill(Count);
        private readonly float[] _brush = Brush(34);

        public Grid()
        {
            _reference.AsSpan().Fill(JPixel.Rest);
            Fast.AsSpan().Fill(JPixel.Rest);
            // No chunk is active until Push marks it, which fits a field filled with resting
            // pixels.
            FlowChunks.MarkAll(_chunks, 0);
        }

        public NativeArray<JPixel> Fast { get; } = new(Count);

        /// <summary>
        /// Read at each Step, so a new value reaches both grids from the next step on.
        /// </summary>
        public float Stiffness { get; set; } = 0.75f;

        /// <summary>Steps both grids; returns how many whole chunks the batch path stepped.</summary>
        public int Step(float dt)
        {
            var slow = new MovePixelsJob
            {
                pixels = _reference, bounceSpeed = 5, stiffness = Stiffness, deltaTime = dt, bumpDisolveSpeed = 0.2f,
            };
            for (int i = 0; i < Count; i++)
            {
                slow.Execute(i);
            }
            var quick = slow with { pixels = Fast };
            quick.chunks = _chunks;
            quick.stillRanges = _still;
            // Runs before every set of batches, after the map and ranges are attached, because dt
            // or Stiffness may differ from the last step.
            FlowChunks.Prepare(quick);
            FlowChunks.SteppedChunks(_still) = 0;
            for (int at = 0; at < Count; at += Batch)
            {
                quick.ExecuteRange(at, Math.Min(Batch, Count - at));
            }
            return FlowChunks.SteppedChunks(_still);
        }

        /// <summary>The canvas's push: a soft square brush adds velocity and raises the bump in both grids.</summary>
        public void Push(Vector2 centre, Vector2 direction, float dt)
        {
            // Index of the brush's first corner, 17 cells before the centre on both axes. The
            // check below guards only the ends of the array, so the centre must keep 17 cells from
            // the left and right edges or columns would wrap into another row.
            int origin = ((int)centre.Y - 17) * Side + (int)centre.X - 17;
            for (int i = 0; i < 34; i++)
            {
                for (int j = 0; j < 34; j++)
                {
                    int index = origin + j + i * Side;
                    if (index < 0 || index >= Count)
                    {
                        continue;
                    }
                    float w = _brush[i * 34 + j];
                    // Both grids get the same float operations in the same order, which keeps them
                    // equal bit for bit.
                    foreach (var grid in new[] { _reference, Fast })
                    {
                        ref var p = ref grid[index];
                        p.velocity += direction * w * dt;
                        // Takes the larger value instead of adding, so repeated pushes cannot
                        // raise the bump above the brush's peak of 1.
                        if (w > p.bump)
                        {
                            p.bump = w;
                        }
                    }
                    // Tells the batch path to step this chunk again; without it a resting or still
                    // chunk would ignore the push.
                    FlowChunks.Mark(_chunks, index);
                }
            }
        }

        public int StillChunks() => Flags().Count(f => (f & FlowChunks.Still) != 0);

        public int ActiveChunks() => Flags().Count(f => (f & FlowChunks.Active) != 0);

        public void AssertSame()
        {
            // Compares all bytes at once, which keeps a check per frame cheap, and goes pixel by
            // pixel only on a mismatch, to name the pixel.
            if (!MemoryMarshal.AsBytes(_reference.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(Fast.AsSpan())))
            {
                MovePixelsFastPathTests.AssertSameBits(_reference, Fast);
            }
        }

        public void Dispose()
        {
            _reference.Dispose();
            Fast.Dispose();
            _chunks.Dispose();
            _still.Dispose();
        }

        /// <summary>
        /// Copies the flags without the map's last element, which is not counted as a chunk.
        /// </summary>
        private int[] Flags() => _chunks.AsSpan()[..^1].ToArray();

        /// <summary>
        /// Weight is 1 within half the radius, then falls linearly to 0 at the rim: r = 0.75 gives
        /// 0.5. For size 34 the centre is element (17, 17).
        /// </summary>
        private static float[] Brush(int size)
        {
            var brush = new float[size * size];
            float side = size / 2;
            for (int i = 0; i < size; i++)
            {
                for (int j = 0; j < size; j++)
                {
                    float r = MathF.Sqrt(MathF.Pow((i - side) / side, 2) + MathF.Pow((j - side) / side, 2));
                    brush[i * size + j] = r < 0.5f ? 1f : r > 1f ? 0f : 1f - (r - 0.5f) / 0.5f;
                }
            }
            return brush;
        }
    }
}
