using System.Diagnostics;
using Slime.Platform.Jobs;

namespace Slime.Tests.Platform.Jobs;

public sealed class JobFailureAndSleepTests
{
    private struct ThrowAt : IJobParallelFor
    {
        public NativeArray<int> Values;
        public int Bad;

        public void Execute(int index)
        {
            if (index == Bad)
            {
                throw new InvalidOperationException($"bad index {index}");
            }
            Values[index] = 1;
        }
    }

    private struct Fill : IJobParallelFor
    {
        public NativeArray<int> Values;

        public void Execute(int index) => Values[index] += 2;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    // A failing batch was logged and swallowed: the wait returned as if the job had worked.
    public void Complete_rethrows_a_failed_batch_once_with_the_jobs_name_and_the_other_batches_still_run(int workers)
    {
        using var jobs = new JobScheduler(workers);
        using var values = new NativeArray<int>(1000);
        var handle = jobs.Schedule(new ThrowAt { Values = values, Bad = 517 }, 1000, 10);

        var e = Assert.Throws<JobFailedException>(() => handle.Complete());
        Assert.Equal(nameof(ThrowAt), e.JobName);
        Assert.Contains("ThrowAt", e.Message, StringComparison.Ordinal);
        Assert.Equal((510, 519), (e.FirstIndex, e.LastIndex));
        Assert.Equal("bad index 517", Assert.IsType<InvalidOperationException>(e.InnerException).Message);
        // The failed batch stops at its bad index (517 and the two after it are not written); the others all ran.
        Assert.Equal(1000 - 3, values.AsSpan().ToArray().Sum());

        handle.Complete();
        // The record goes back to work clean.
        jobs.Complete(jobs.Schedule(new ThrowAt { Values = values, Bad = -1 }, 1000, 10));
        Assert.Equal(1000, values.AsSpan().ToArray().Sum());
    }

    [Fact]
    public void Waiting_on_a_job_reports_the_failure_of_the_job_it_depended_on()
    {
        using var jobs = new JobScheduler(2);
        using var values = new NativeArray<int>(100);
        var first = jobs.Schedule(new ThrowAt { Values = values, Bad = 3 }, 100, 10);
        var second = jobs.Schedule(new Fill { Values = values }, 100, 10, first);

        var e = Assert.Throws<JobFailedException>(() => second.Complete());
        Assert.Equal(nameof(ThrowAt), e.JobName);
        Assert.True(values.AsSpan().ToArray().All(v => v >= 2), "the dependent job did not run whole");
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(15, 14)]
    [InlineData(64, 15)]
    public void The_default_worker_count_stays_below_the_core_count(int cores, int workers) =>
        Assert.Equal(workers, JobScheduler.DefaultWorkerCount(cores));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(16, 0)]
    [InlineData(17, 1)]
    [InlineData(64, 3)]
    [InlineData(256, 15)]
    public void A_job_wakes_workers_in_proportion_to_its_batches(int batches, int workers) =>
        Assert.Equal(workers, JobScheduler.WorkersFor(batches));

    [Fact]
    // Idle workers woke every 50 ms and spun before sleeping again: a game at rest kept cores busy.
    public void Idle_workers_sleep_until_the_next_job_without_waking_on_their_own()
    {
        using var jobs = new JobScheduler(4);
        using var values = new NativeArray<int>(100_000);
        jobs.Complete(jobs.Schedule(new Fill { Values = values }, values.Length, 100));

        var watch = Stopwatch.StartNew();
        while (jobs.SleepingWorkers < jobs.WorkerCount)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the workers never went to sleep");
            Thread.Sleep(1);
        }
        // A wake meant for a worker that found the job without sleeping is spent at once; let those pass.
        Thread.Sleep(100);
        long wakeUps = jobs.WakeUps;
        Thread.Sleep(300);
        Assert.Equal(wakeUps, jobs.WakeUps);
        Assert.Equal(jobs.WorkerCount, jobs.SleepingWorkers);

        // And a new job still finds them.
        jobs.Complete(jobs.Schedule(new Fill { Values = values }, values.Length, 100));
        Assert.True(values.AsSpan().ToArray().All(v => v == 4));
    }
}
