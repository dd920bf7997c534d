using Slime.Platform.Jobs;

namespace Slime.Tests.Platform.Jobs;

public sealed class JobSchedulerTests : IDisposable
{
    private readonly JobScheduler _jobs = new(workerCount: 4);

    public void Dispose() => _jobs.Dispose();

    private struct AddIndex : IJobParallelFor
    {
        public NativeArray<int> Values;
        public int Factor;

        public void Execute(int index) => Values[index] += index * Factor;
    }

    private struct AddIndexBatched : IJobParallelForBatch
    {
        public NativeArray<int> Values;

        public void Execute(int index) => Values[index] += index;

        public void ExecuteRange(int start, int count)
        {
            var span = Values.AsSpan().Slice(start, count);
            for (int i = 0; i < span.Length; i++)
            {
                span[i] += start + i;
            }
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(1001, 100)]
    [InlineData(65537, 50000)]
    [InlineData(100, 1000)]
    public void Results_equal_a_sequential_loop(int length, int batch)
    {
        using var values = new NativeArray<int>(length);
        _jobs.Complete(_jobs.Schedule(new AddIndex { Values = values, Factor = 3 }, length, batch));
        using var batched = new NativeArray<int>(length);
        _jobs.Complete(_jobs.ScheduleBatch(new AddIndexBatched { Values = batched }, length, batch));
        for (int i = 0; i < length; i++)
        {
            Assert.Equal(i * 3, values[i]);
            Assert.Equal(i, batched[i]);
        }
    }

    private struct Step : IJobParallelFor
    {
        public NativeArray<int> Values;
        public int Expected;

        // Each job checks that the one before it finished for every index, then moves the value on.
        public void Execute(int index)
        {
            if (Values[index] != Expected)
            {
                Values[index] = int.MinValue;
                return;
            }
            Values[index] = Expected + 1;
        }
    }

    [Fact]
    public void A_chain_of_dependent_jobs_runs_in_order_and_is_whole_after_complete()
    {
        const int length = 20_000;
        using var values = new NativeArray<int>(length);
        for (int frame = 0; frame < 20; frame++)
        {
            JobHandle last = default;
            for (int step = 0; step < 10; step++)
            {
                last = _jobs.Schedule(new Step { Values = values, Expected = frame * 10 + step }, length, 100, last);
            }
            last.Complete();
            var snapshot = values.ToArray();
            Assert.All(snapshot, v => Assert.Equal(frame * 10 + 10, v));
        }
    }

    [Fact]
    public void Without_workers_the_completing_thread_runs_the_job()
    {
        using var inline = new JobScheduler(workerCount: 0);
        using var values = new NativeArray<int>(10);
        var handle = inline.Schedule(new AddIndex { Values = values, Factor = 1 }, 10, 3);
        Assert.False(handle.IsCompleted);
        handle.Complete();
        Assert.True(handle.IsCompleted);
        Assert.Equal(9, values[9]);
    }

    [Fact]
    public void A_released_native_array_refuses_access()
    {
        var values = new NativeArray<float>(4);
        values[3] = 2;
        var copy = values;
        values.Dispose();
        Assert.False(copy.IsCreated);
        Assert.Throws<ObjectDisposedException>(() => copy[0]);
    }
}
