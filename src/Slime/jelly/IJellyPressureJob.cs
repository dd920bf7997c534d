using System.Numerics;
using Slime.Platform.Jobs;

/// <summary>
/// What the jelly needs of a touch slot's pressure job record: the job itself is the per-index reference of one
/// touch's impulse; the jelly aims it at a touch and hands its values to the frame job as a
/// <see cref="JellyImpulse"/>.
/// </summary>
public interface IJellyPressureJob : IJobParallelFor
{
    void SetRecords(NativeArray<JellyVertexJb> records);

    void SetStrength(float pressure, float area);

    void SetTouch(Vector3 hitPosition, Vector3 direction, float deltaTime);

    JellyImpulse Impulse { get; }
}
