using System.Numerics;
using System.Runtime.Intrinsics;
using Slime.Platform.Jobs;
using Xunit;

namespace Slime.Tests.Jelly;

/// <summary>The jobs' batch loops and the scheduler give the per-index loop's bits, frame after frame.</summary>
public class JellyJobIdentityTests
{
    private const int Side = 45; // 2,025 records: neither batches of 100 nor groups of 8 divide it
    private const int Frames = 30;
    private const int TouchCount = 10;

    public enum Runner
    {
        RangesOfBatch100,
        UnalignedRanges,
        SchedulerThreeWorkers,
        SchedulerInline,
        PerIndex,
    }

    // One impulse per job and then the spring alone: the frame job's passes chain as the named jobs do.
    [Theory]
    [InlineData(Runner.RangesOfBatch100)]
    [InlineData(Runner.UnalignedRanges)]
    [InlineData(Runner.SchedulerThreeWorkers)]
    [InlineData(Runner.SchedulerInline)]
    public void Thirty_frames_of_ten_touches_match_the_per_index_loop_bit_for_bit(Runner runner)
    {
        using var reference = Grid();
        using var fast = Grid();
        using var scheduler = new JobScheduler(runner == Runner.SchedulerInline ? 0 : 3);
        var random = new Random(5);
        var one = new JellyImpulse[1];
        for (int frame = 0; frame < Frames; frame++)
        {
            float dt = frame % 3 == 0 ? 1f / 60f : 1f / 55f;
            for (int slot = 0; slot < TouchCount; slot++)
            {
                var job = new ApplyPressureToPointJob
                {
                    hitPosition = new Vector3(Next(random, 1f), 0f, Next(random, 1.5f)),
                    direction = new Vector3(Next(random, 0.4f), 0f, Next(random, 0.4f)),
                    pressure = 75f,
                    area = 250f,
                    deltaTime = dt,
                };
                RunPerIndex(job with { vertecies = reference });
                one[0] = job.Impulse;
                Run(runner, scheduler, new JellyFrameJob { vertecies = fast, impulses = one, impulseCount = 1 });
            }
            var spring = new CalculateVertexJob { bounceSpeed = 120f, stiffness = 12f, deltaTime = dt };
            RunPerIndex(spring with { vertecies = reference });
            Run(runner, scheduler, new JellyFrameJob { vertecies = fast, impulses = [], spring = spring, springStep = true });
        }
        AssertSameBits(reference, fast);
    }

    [Theory]
    [InlineData(Runner.RangesOfBatch100, 10)]
    [InlineData(Runner.UnalignedRanges, 10)]
    [InlineData(Runner.SchedulerThreeWorkers, 10)]
    [InlineData(Runner.SchedulerInline, 10)]
    [InlineData(Runner.PerIndex, 10)]
    [InlineData(Runner.UnalignedRanges, 37)] // more touches than the jelly has slots
    [InlineData(Runner.SchedulerThreeWorkers, 1)]
    [InlineData(Runner.RangesOfBatch100, 0)]
    public void A_frame_job_matches_the_chained_per_index_jobs_bit_for_bit(Runner runner, int touchCount)
    {
        using var reference = Grid();
        using var fast = Grid();
        using var scheduler = new JobScheduler(runner == Runner.SchedulerInline ? 0 : 3);
        var random = new Random(7);
        var impulses = new JellyImpulse[touchCount];
        for (int frame = 0; frame < Frames; frame++)
        {
            float dt = frame % 3 == 0 ? 1f / 60f : 1f / 55f;
            for (int slot = 0; slot < touchCount; slot++)
            {
                var hit = new Vector3(Next(random, 1f), 0f, Next(random, 1.5f));
                var direction = new Vector3(Next(random, 0.4f), 0f, Next(random, 0.4f));
                float pressure = frame % 2 == 0 ? 75f : -20f;
                // Area 0 gives the standard jelly its full push everywhere and the trial jelly NaN, so no push.
                float area = slot % 4 == 0 ? 0f : slot % 4 == 1 ? 0.3f : 250f;
                if (slot % 3 == 1)
                {
                    var job = new experemental.ApplyPressureToPointJob2
                    {
                        hitPosition = hit, direction = direction, pressure = pressure, area = area, deltaTime = dt,
                    };
                    impulses[slot] = job.Impulse;
                    RunPerIndex(job with { vertecies = reference });
                }
                else
                {
                    var job = new ApplyPressureToPointJob
                    {
                        hitPosition = hit, direction = direction, pressure = pressure, area = area, deltaTime = dt,
                    };
                    impulses[slot] = job.Impulse;
                    RunPerIndex(job with { vertecies = reference });
                }
            }
            // Every third frame only the impulses: the job path switched off with touches still pending.
            bool springStep = frame % 3 != 2;
            var spring = new CalculateVertexJob { bounceSpeed = 120f, stiffness = 12f, deltaTime = dt };
            if (springStep)
            {
                RunPerIndex(spring with { vertecies = reference });
            }
            Run(runner, scheduler, new JellyFrameJob
            {
                vertecies = fast,
                impulses = impulses,
                impulseCount = touchCount,
                spring = spring,
                springStep = springStep,
            });
        }
        AssertSameBits(reference, fast);
    }

    private static void AssertSameBits(NativeArray<JellyVertexJb> reference, NativeArray<JellyVertexJb> fast)
    {
        var expected = reference.ToArray();
        var actual = fast.ToArray();
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Bits(expected[i]).SequenceEqual(Bits(actual[i])), $"record {i} differs after {Frames} frames");
        }
        Assert.NotEqual(expected[0].initialPosition, expected[0].currentPosition);
    }

    // Squares that the general power function rounds differently from r·r, found by comparing all floats.
    [Theory]
    [InlineData(2.0004883f)]
    [InlineData(2.0021284f)]
    [InlineData(4.6615684E-10f)]
    [InlineData(8.599076E+09f)]
    [InlineData(1.0017061E-15f)]
    [InlineData(0.25f)]
    public void The_vector_square_is_the_power_functions_square(float r)
    {
        if (!System.Runtime.Intrinsics.X86.Fma.IsSupported)
        {
            return;
        }
        var lanes = Vector256.Create(r, 1.1f, r * 0.5f, 0f, 3f, r, 0.0001f, 7f);
        var square = JellyFrameJob.PowSquare(lanes);
        for (int j = 0; j < 8; j++)
        {
            Assert.Equal(BitConverter.SingleToUInt32Bits(MathF.Pow(lanes.GetElement(j), 2f)),
                BitConverter.SingleToUInt32Bits(square.GetElement(j)));
        }
    }

    private static NativeArray<JellyVertexJb> Grid()
    {
        var records = new NativeArray<JellyVertexJb>(Side * Side);
        var random = new Random(11);
        for (int i = 0; i < records.Length; i++)
        {
            var mesh = new Vector3((i % Side) / (float)Side * 2f - 1f, 0.1f, (i / Side) / (float)Side * 3f - 1.5f);
            var rest = mesh + new Vector3(0, (float)random.NextDouble() * 0.5f, 0);
            records[i] = new JellyVertexJb(mesh, rest, rest, new Vector3(Next(random, 0.01f), 0, 0));
        }
        return records;
    }

    private static void RunPerIndex<T>(T job) where T : struct, IJobParallelFor
    {
        int n = Side * Side;
        for (int i = 0; i < n; i++)
        {
            job.Execute(i);
        }
    }

    private static void Run<T>(Runner runner, JobScheduler scheduler, T job) where T : struct, IJobParallelForBatch
    {
        int n = Side * Side;
        switch (runner)
        {
            case Runner.RangesOfBatch100:
                for (int s = 0; s < n; s += 100)
                {
                    job.ExecuteRange(s, Math.Min(100, n - s));
                }
                break;
            case Runner.UnalignedRanges:
                for (int s = 0, size = 1; s < n; s += size, size = size % 37 + 3)
                {
                    job.ExecuteRange(s, Math.Min(size, n - s));
                }
                break;
            case Runner.PerIndex:
                RunPerIndex(job);
                break;
            default:
                scheduler.ScheduleBatch(job, n, 100).Complete();
                break;
        }
    }

    private static float Next(Random random, float scale) => (float)(random.NextDouble() * 2 - 1) * scale;

    private static uint[] Bits(JellyVertexJb v) =>
    [
        .. Bits(v.unshiftedInitialPosition), .. Bits(v.initialPosition), .. Bits(v.currentPosition),
        .. Bits(v.currentVelocity),
    ];

    private static uint[] Bits(Vector3 v) => [Bit(v.X), Bit(v.Y), Bit(v.Z)];

    private static uint Bit(float f) => BitConverter.SingleToUInt32Bits(f);
}
