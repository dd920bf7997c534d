using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;

/// <summary>
/// A frame of the jelly in one pass: for each record, every touch's impulse in the order given, then the spring
/// step. Per record this is exactly the arithmetic of the chained pressure jobs followed by the spring job, but
/// each record is loaded and stored once instead of once per job. Given somewhere to put them, it also hands the
/// finished records on while they are in cache (see <see cref="JellyFrameOutput"/>).
/// </summary>
public struct JellyFrameJob : IJobParallelForBatch
{
    private const int TouchesPerPass = 16;

    public NativeArray<JellyVertexJb> vertecies;
    public ApplyPressureToPointJob[] touches;
    public int touchCount;
    public CalculateVertexJob spring;
    public bool springStep;
    public JellyFrameOutput output;

    /// <remarks>Per index there is no batch to box: the bounds are left to the range method.</remarks>
    public readonly unsafe void Execute(int index)
    {
        for (int t = 0; t < touchCount; t++)
        {
            var touch = touches[t];
            touch.vertecies = vertecies;
            touch.Execute(index);
        }
        if (springStep)
        {
            var step = spring;
            step.vertecies = vertecies;
            step.Execute(index);
        }
        if (output.records != null)
        {
            output.records[index] = vertecies[index];
            var p = vertecies[index].currentPosition;
            output.positions[index] = p;
            if (output.morePositions != null)
            {
                output.morePositions[index] = p;
            }
        }
    }

    public readonly unsafe void ExecuteRange(int start, int count)
    {
        if ((uint)start > (uint)vertecies.Length || (uint)count > (uint)(vertecies.Length - start))
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"{start}+{count} outside {vertecies.Length}");
        }
        if ((uint)touchCount > (uint)(touches?.Length ?? 0))
        {
            throw new InvalidOperationException($"{touchCount} touches given, {touches?.Length ?? 0} in the array");
        }
        var records = vertecies.GetUnsafePtr() + start;
        var impulses = stackalloc JellyImpulse[TouchesPerPass];
        int done = 0;
        do
        {
            // More touches than one pass holds run as further passes over the range, still in order per record.
            int n = Math.Min(TouchesPerPass, touchCount - done);
            for (int t = 0; t < n; t++)
            {
                impulses[t] = new JellyImpulse(touches![done + t]);
            }
            done += n;
            JellyKernels.Frame(records, count, impulses, n, springStep && done == touchCount,
                spring.bounceSpeed, spring.stiffness, spring.deltaTime);
        }
        while (done < touchCount);
        if (output.records != null)
        {
            JellyKernels.Publish(records, count, output.records + start, output.positions + start,
                output.morePositions == null ? null : output.morePositions + start, out var min, out var max);
            output.bounds[start / output.batchSize] = new Bounds(min, max);
        }
    }
}
