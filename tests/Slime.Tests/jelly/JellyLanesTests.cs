using System.Numerics;
using System.Runtime.InteropServices;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;
using Xunit;

namespace Slime.Tests.Jelly;

/// <summary>
/// The job path keeps its vertices in blocks of eight; every way of running the frame job over them gives the bits
/// of the per-index jobs over plain records and the marks the rest state is judged by, whatever the count; and a
/// jelly stepped through its frames on them ends each frame where the per-index steps take its records.
/// </summary>
public class JellyLanesTests
{
    private const int Frames = 24;

    public enum Runner
    {
        SchedulerBatch256,
        SchedulerBatch8,
        UnalignedRanges,
        PerIndex,

        /// <summary>Per index on even frames, which leaves the padding lanes behind, batches of 8 on odd ones.</summary>
        Alternating,
    }

    // Counts off the groups of eight leave padding lanes in the last block, which must neither change a vertex nor
    // show in the marks; unaligned ranges share blocks, whose odd vertices run one by one.
    [Theory]
    [InlineData(2025, Runner.SchedulerBatch256, true)]
    [InlineData(2025, Runner.SchedulerBatch8, true)]
    [InlineData(2025, Runner.UnalignedRanges, true)]
    [InlineData(2025, Runner.PerIndex, true)]
    [InlineData(2025, Runner.SchedulerBatch256, false)]
    [InlineData(2025, Runner.UnalignedRanges, false)]
    [InlineData(13, Runner.SchedulerBatch8, true)]
    [InlineData(7, Runner.SchedulerBatch256, true)]
    [InlineData(1, Runner.UnalignedRanges, true)]
    [InlineData(320, Runner.SchedulerBatch8, true)]
    [InlineData(2021, Runner.Alternating, true)]
    public unsafe void The_blocks_match_the_per_index_jobs_bit_for_bit_with_the_same_marks(int count, Runner runner,
        bool blocked)
    {
        using var reference = Records(count);
        using var lanes = new JellyLanes(count, blocked);
        lanes.Load(reference.AsSpan());
        using var scheduler = new JobScheduler(3);
        int batch = runner is Runner.SchedulerBatch8 or Runner.Alternating ? 8 : 256;
        using var marks = new NativeArray<int>((count + batch - 1) / batch);
        var expected = new int[marks.Length];
        var random = new Random(3);
        int seen = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            // Every fourth frame a long one cut into three steps, the impulses in the first; the last frames
            // without touches, as a jelly coming to rest is judged.
            int steps = frame % 4 == 3 ? 3 : 1;
            float dt = steps > 1 ? 0.05f : frame % 2 == 0 ? 1f / 60f : 1f / 55f;
            int touches = frame >= Frames - 6 ? 0 : 1 + frame % 10;
            var impulses = Impulses(random, touches, dt);
            var spring = new CalculateVertexJob { bounceSpeed = 120f, stiffness = 12f, deltaTime = dt / steps };
            var run = runner == Runner.Alternating ? frame % 2 == 0 ? Runner.PerIndex : Runner.SchedulerBatch8 : runner;
            for (int s = 0; s < steps; s++)
            {
                int pressing = s == 0 ? touches : 0;
                // Now and then the impulses alone: the job path switched off with touches pending.
                bool springStep = frame % 5 != 4 || s > 0;
                Array.Clear(expected);
                for (int i = 0; i < count; i++)
                {
                    for (int t = 0; t < pressing; t++)
                    {
                        impulses[t].Execute(reference, i);
                    }
                    if (springStep)
                    {
                        var pressed = reference[i];
                        (spring with { vertecies = reference }).Execute(i);
                        expected[i / batch] |= JellyRest.Marks(pressed, reference[i], spring.bounceSpeed);
                    }
                }
                marks.AsSpan().Clear();
                Run(run, scheduler, new JellyFrameJob
                {
                    lanes = lanes, impulses = impulses, impulseCount = pressing, spring = spring,
                    springStep = springStep, batchMarks = run is Runner.PerIndex or Runner.UnalignedRanges
                        ? null
                        : marks.GetUnsafePtr(),
                    batchSize = batch,
                }, count, batch);
                if (run is not (Runner.PerIndex or Runner.UnalignedRanges))
                {
                    Assert.Equal(expected, marks.ToArray());
                    seen |= expected.Aggregate(0, (a, b) => a | b);
                }
            }
            AssertSameBits(reference, lanes, $"frame {frame}");
        }
        if (runner is not (Runner.PerIndex or Runner.UnalignedRanges))
        {
            Assert.NotEqual(0, seen & JellyRest.Moved);
        }
        var back = new JellyVertexJb[count];
        lanes.Store(back);
        Assert.True(Bytes(reference.AsSpan()).SequenceEqual(Bytes<JellyVertexJb>(back)), "records stored back");
    }

    // The whole job path: touches through the camera, long frames cut into steps, the outline's hold on the
    // written positions, and records read only now and then (each read is taken back before the next step).
    [Theory]
    [InlineData(45, 1)]
    [InlineData(45, 7)]
    [InlineData(3, 2)]
    public void A_jelly_on_the_job_path_ends_each_frame_where_the_per_index_steps_take_it(int side, int readEvery)
    {
        using var scene = new JellyScene(multithread: true, gridSide: side);
        var jelly = scene.Jellyfier;
        using var reference = new NativeArray<JellyVertexJb>(side * side);
        jelly.vertecies.AsSpan().CopyTo(reference.AsSpan());
        var outline = JellyOutline.FromGrid(jelly.mesh!.Vertices, side)!;
        float[] clock = [1f / 60f, 0.1f, 1f / 30f, 1f / 60f, 0.25f];
        for (int frame = 0; frame < 40; frame++)
        {
            float dt = clock[frame % clock.Length];
            scene.Clock.Step = dt;
            int touches = frame < 30 ? 1 + frame % 10 : 0;
            // Well inside the outline, so that every touch hits and its slot carries it.
            var presses = Enumerable.Range(0, touches).Select(t => (scene.ScreenOf(new Vector3(
                -0.2f + 0.04f * t, 0f, 0.3f * MathF.Sin(frame + t))), new Vector2(3f * t - 12f, 5f - frame % 7)));
            scene.Press([.. presses]);
            scene.Engine.Frame();

            // The slot records hold the touches this frame pressed with, in slot order.
            var k = jelly.calculateVertexJob;
            int steps = JellyStability.Steps(dt, k.bounceSpeed, k.stiffness);
            float step = JellyStability.StepLength(dt, k.bounceSpeed, k.stiffness, steps);
            var spring = k with { vertecies = reference, deltaTime = step };
            for (int i = 0; i < reference.Length; i++)
            {
                for (int t = 0; t < touches; t++)
                {
                    jelly.applyPressureToPointJob[t].Impulse.Execute(reference, i);
                }
                for (int s = 0; s < steps; s++)
                {
                    spring.Execute(i);
                }
            }
            var held = reference.ToArray().Select(r => outline.Clamp(r.currentPosition)).ToArray();
            Assert.True(Bytes<Vector3>(held).SequenceEqual(Bytes<Vector3>(jelly.currentMeshVertecies)),
                $"written positions, frame {frame}");
            Assert.True(Bytes<Vector3>(held).SequenceEqual(Bytes(jelly.mesh.Vertices)), $"mesh, frame {frame}");
            if (frame % readEvery == 0)
            {
                Assert.True(Bytes(reference.AsSpan()).SequenceEqual(Bytes(jelly.vertecies.AsSpan())),
                    $"records, frame {frame}");
            }
        }
        Assert.True(Bytes(reference.AsSpan()).SequenceEqual(Bytes<JellyVertexJb>(jelly.verteciesNormal)), "copy");
        Assert.NotEqual(reference[0].initialPosition, reference[0].currentPosition);
    }

    // Records written between frames are the state the next step starts from, and they wake a still jelly.
    [Fact]
    public void Records_written_between_frames_are_taken_back_before_the_next_step()
    {
        using var scene = new JellyScene(multithread: true, gridSide: 17);
        var jelly = scene.Jellyfier;
        for (int f = 0; f < 3 && jelly.SkippedSteps == 0; f++)
        {
            scene.Engine.Frame();
        }
        Assert.True(jelly.SkippedSteps > 0, "a jelly left alone at rest skips its steps");
        int index = 17 * 8 + 8;
        var lifted = jelly.vertecies[index].currentPosition + new Vector3(0f, 0.2f, 0f);
        jelly.vertecies[index].currentPosition = lifted;
        long skipped = jelly.SkippedSteps;
        scene.Engine.Frame();
        Assert.Equal(skipped, jelly.SkippedSteps);
        Assert.True(jelly.MovedThisFrame);
        var expected = new JellyVertexJb(default, jelly.vertecies[index].initialPosition, lifted, Vector3.Zero);
        jelly.calculateVertexJob.Step(ref expected);
        Assert.Equal(expected.currentPosition, jelly.vertecies[index].currentPosition);
    }

    // An outline with no inscribed ellipse keeps infinite axes: the quick test's 0·∞ on a lane straight out from
    // the centre is NaN, which must count as "may be outside", never as "inside".
    [Theory]
    [InlineData(Runner.SchedulerBatch8)]
    [InlineData(Runner.UnalignedRanges)]
    [InlineData(Runner.PerIndex)]
    public unsafe void Every_path_holds_positions_inside_an_outline_with_no_inscribed_ellipse(Runner runner)
    {
        const int side = 9;
        var grid = new Vector3[side * side];
        for (int i = 0; i < grid.Length; i++)
        {
            grid[i] = new Vector3((i % side) / (side - 1f) - 0.5f, 0f, (i / side) / (side - 1f) - 0.5f);
        }
        // Directions that are no multiple of four leave the outline without an ellipse.
        var outline = JellyOutline.FromGrid(grid, side, directions: 2050)!;
        Assert.True(float.IsPositiveInfinity(outline.InnerEllipse.X));
        const int count = 64;
        using var records = new NativeArray<JellyVertexJb>(count);
        for (int i = 0; i < count; i++)
        {
            // Beyond the rim on the lines through the centre (dx or dz exactly 0) and off them.
            float reach = 0.6f + 0.01f * (i / 4);
            var d = (i % 4) switch
            {
                0 => new Vector3(0f, 0f, reach),
                1 => new Vector3(reach, 0f, 0f),
                2 => new Vector3(0f, 0f, -reach),
                _ => new Vector3(reach, 0f, 0.3f),
            };
            var at = new Vector3(outline.Centre.X, 0.1f, outline.Centre.Y) + d;
            records[i] = new JellyVertexJb(at, at, at, Vector3.Zero);
        }
        using var lanes = new JellyLanes(count);
        lanes.Load(records.AsSpan());
        var written = new Vector3[count];
        using var scheduler = new JobScheduler(2);
        fixed (Vector3* positions = written)
        {
            Run(runner, scheduler, new JellyFrameJob
            {
                lanes = lanes, impulses = [], spring = new CalculateVertexJob { bounceSpeed = 120f, stiffness = 12f },
                outline = outline, positions = positions, batchSize = 8,
            }, count, 8);
        }
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(outline.Clamp(records[i].currentPosition), written[i]);
            Assert.True(outline.Contains(written[i]), $"vertex {i} at {written[i]} is outside the outline");
        }
    }

    private static NativeArray<JellyVertexJb> Records(int count)
    {
        var records = new NativeArray<JellyVertexJb>(count);
        var random = new Random(11);
        int side = Math.Max(1, (int)MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var mesh = new Vector3((i % side) / (float)side * 2f - 1f, 0.1f, (i / side) / (float)side * 3f - 1.5f);
            var rest = mesh + new Vector3(0, (float)random.NextDouble() * 0.5f, 0);
            records[i] = new JellyVertexJb(mesh, rest, rest, new Vector3(Next(random, 0.01f), 0, 0));
        }
        return records;
    }

    // Both kinds of impulse, with the falloffs whose edge cases differ (an area of 0 pushes everywhere or not at all).
    private static JellyImpulse[] Impulses(Random random, int count, float dt)
    {
        var impulses = new JellyImpulse[count];
        for (int t = 0; t < count; t++)
        {
            var hit = new Vector3(Next(random, 1f), 0f, Next(random, 1.5f));
            var direction = new Vector3(Next(random, 0.4f), 0f, Next(random, 0.4f));
            float area = t % 4 == 0 ? 0f : t % 4 == 1 ? 0.3f : 250f;
            float pressure = t % 5 == 4 ? -20f : 75f;
            impulses[t] = t % 3 == 1
                ? new experemental.ApplyPressureToPointJob2
                {
                    hitPosition = hit, direction = direction, pressure = pressure, area = area, deltaTime = dt,
                }.Impulse
                : new ApplyPressureToPointJob
                {
                    hitPosition = hit, direction = direction, pressure = pressure, area = area, deltaTime = dt,
                }.Impulse;
        }
        return impulses;
    }

    private static void Run(Runner runner, JobScheduler scheduler, JellyFrameJob job, int count, int batch)
    {
        switch (runner)
        {
            case Runner.UnalignedRanges:
                for (int s = 0, size = 1; s < count; s += size, size = size % 37 + 3)
                {
                    job.ExecuteRange(s, Math.Min(size, count - s));
                }
                break;
            case Runner.PerIndex:
                for (int i = 0; i < count; i++)
                {
                    job.Execute(i);
                }
                break;
            default:
                scheduler.ScheduleBatch(job, count, batch).Complete();
                break;
        }
    }

    private static void AssertSameBits(NativeArray<JellyVertexJb> reference, JellyLanes lanes, string when)
    {
        for (int i = 0; i < reference.Length; i++)
        {
            var expected = reference[i];
            var actual = lanes[i];
            Assert.True(Bytes<JellyVertexJb>([expected]).SequenceEqual(Bytes<JellyVertexJb>([actual])),
                $"vertex {i} differs, {when}");
        }
    }

    private static float Next(Random random, float scale) => (float)(random.NextDouble() * 2 - 1) * scale;

    private static ReadOnlySpan<byte> Bytes<T>(ReadOnlySpan<T> values) where T : unmanaged =>
        MemoryMarshal.AsBytes(values);
}
