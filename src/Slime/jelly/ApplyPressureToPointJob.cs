using System.Numerics;
using Slime.Platform.Jobs;

/// <summary>The velocity impulse of one touch on every vertex record.</summary>
public struct ApplyPressureToPointJob : IJobParallelForBatch
{
    public NativeArray<JellyVertexJb> vertecies;
    public Vector3 hitPosition;
    public Vector3 direction;
    public float pressure;
    public float area;
    public float deltaTime;

    public void Execute(int index)
    {
        var v = vertecies[index];
        float dx = v.unshiftedInitialPosition.X - hitPosition.X;
        float dy = v.unshiftedInitialPosition.Y - hitPosition.Y;
        float dz = v.unshiftedInitialPosition.Z - hitPosition.Z;
        float r2 = MathF.Pow(MathF.Sqrt(dx * dx + dy * dy + dz * dz), 2f);
        float s = deltaTime * (pressure / (r2 * area + 1f));
        v.currentVelocity.X += (direction.X + 0f) * s;
        v.currentVelocity.Y += (direction.Y + -1f) * s;
        v.currentVelocity.Z += (direction.Z + 0f) * s;
        vertecies[index] = v;
    }

    public readonly unsafe void ExecuteRange(int start, int count)
    {
        if ((uint)start > (uint)vertecies.Length || (uint)count > (uint)(vertecies.Length - start))
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"{start}+{count} outside {vertecies.Length}");
        }
        JellyKernels.Pressure(vertecies.GetUnsafePtr() + start, count, hitPosition,
            new Vector3(direction.X + 0f, direction.Y + -1f, direction.Z + 0f), pressure, area, deltaTime);
    }
}
