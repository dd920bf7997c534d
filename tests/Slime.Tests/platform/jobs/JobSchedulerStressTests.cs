using Slime.Platform.Jobs;
using Xunit;

namespace Slime.Tests.Platform.Jobs;

/// <summary>Every index runs once, after everything its job depends on; the steady state allocates nothing.</summary>
public class JobSchedulerStressTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void Chained_jobs_run_every_index_once_and_only_after_their_dependency(int workers)
    {
        using var scheduler = new JobScheduler(workers);
        var random = new Random(workers);
        for (int round = 1; round <= 300; round++)
        {
            int length = random.Next(1, 3000);
            var first = new int[length];
            var second = new int[length];
            var runs = new int[length];
            var errors = new int[1];
            // Two independent chains queued together: the ring holds jobs whose dependency is not done yet.
            var a = scheduler.Schedule(new Stamp(first, runs, null, round, errors), length, random.Next(1, 64));
            var b = scheduler.Schedule(new Stamp(second, runs, first, round, errors), length, random.Next(1, 64), a);
            var c = scheduler.Schedule(new Stamp(new int[length], runs, second, round, errors), length, 7, b);
            var other = scheduler.Schedule(new Stamp(new int[length], new int[length], null, round, errors), length, 3);
            if (round % 2 == 0)
            {
                other.Complete();
                c.Complete();
            }
            else
            {
                c.Complete();
                other.Complete();
            }
            Assert.True(a.IsCompleted && b.IsCompleted && c.IsCompleted && other.IsCompleted);
            Assert.Equal(0, errors[0]);
            Assert.All(runs, r => Assert.Equal(3, r));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Scheduling_and_completing_allocate_nothing_once_warm(int workers)
    {
        using var scheduler = new JobScheduler(workers);
        var data = new int[5000];
        void Frame()
        {
            JobHandle h = default;
            for (int j = 0; j < 11; j++)
            {
                h = scheduler.ScheduleBatch(new Fill(data), data.Length, 100, h);
            }
            h.Complete();
        }
        // The record pool grows while a finished record is not yet back when the next frame asks for one;
        // it never shrinks, so after a warm-up it holds enough. On a loaded machine a worker held up for long can
        // still make it grow once more: a stretch of frames that allocates nothing must come within a few tries,
        // which a frame that allocates every time never gives.
        for (int i = 0; i < 1000; i++)
        {
            Frame();
        }
        long allocated = -1;
        for (int attempt = 0; attempt < 10 && allocated != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                Frame();
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_stale_handle_stays_complete_after_its_record_is_reused()
    {
        using var scheduler = new JobScheduler(2);
        var data = new int[1000];
        var old = scheduler.ScheduleBatch(new Fill(data), data.Length, 10);
        old.Complete();
        var gate = new ManualResetEventSlim(false);
        var blocked = scheduler.Schedule(new Wait(gate), 4, 1);
        var reused = scheduler.ScheduleBatch(new Fill(data), data.Length, 10, blocked);
        Assert.True(old.IsCompleted);
        Assert.False(reused.IsCompleted);
        gate.Set();
        reused.Complete();
        Assert.True(reused.IsCompleted);
    }

    private readonly struct Stamp(int[] mine, int[] runs, int[]? before, int round, int[] errors) : IJobParallelFor
    {
        public void Execute(int index)
        {
            if (before != null && Volatile.Read(ref before[index]) != round)
            {
                Interlocked.Increment(ref errors[0]);
            }
            Volatile.Write(ref mine[index], round);
            Interlocked.Increment(ref runs[index]);
        }
    }

    private readonly struct Fill(int[] data) : IJobParallelForBatch
    {
        public void Execute(int index) => data[index]++;

        public void ExecuteRange(int start, int count)
        {
            for (int i = start; i < start + count; i++)
            {
                data[i]++;
            }
        }
    }

    private readonly struct Wait(ManualResetEventSlim gate) : IJobParallelFor
    {
        public void Execute(int index) => gate.Wait();
    }
}
