using BenchmarkDotNet.Attributes;
using Slime.Platform.Jobs;

namespace Slime.Benchmarks;

/// <summary>What one schedule and complete costs, and that it allocates nothing once the record pool is warm.</summary>
[MemoryDiagnoser]
public class JobScheduleBenchmarks
{
    private JobScheduler _jobs = null!;
    private NativeArray<float> _values;

    [Params(1_000, 65_536)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _jobs = new JobScheduler();
        _values = new NativeArray<float>(Length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _values.Dispose();
        _jobs.Dispose();
    }

    private struct Scale : IJobParallelFor
    {
        public NativeArray<float> Values;

        public void Execute(int index) => Values[index] = Values[index] * 0.5f + 1f;
    }

    [Benchmark]
    public void ScheduleAndComplete() =>
        _jobs.Schedule(new Scale { Values = _values }, Length, 100).Complete();

    [Benchmark]
    public void ChainOfTen()
    {
        JobHandle last = default;
        for (int i = 0; i < 10; i++)
        {
            last = _jobs.Schedule(new Scale { Values = _values }, Length, 100, last);
        }
        last.Complete();
    }
}
