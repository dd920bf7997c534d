using Slime.Platform.Jobs;

namespace experemental;

/// <summary>
/// The trial jelly's own copy of the spring step over its own records. The trial jelly itself steps its records
/// with the standard jelly's frame job, held to <see cref="global::CalculateVertexJob"/>'s bits.
/// </summary>
public struct CalculateVertexJob : IJobParallelFor
{
    public NativeArray<JellyVertexJb> vertecies;
    public float deltaTime;
    public float bounceSpeed;
    public float stiffness;

    public void Execute(int index)
    {
        var v = vertecies[index];
        float damp = 1f - deltaTime * stiffness;
        float dx = v.currentPosition.X - v.initialPosition.X;
        float dy = v.currentPosition.Y - v.initialPosition.Y;
        float dz = v.currentPosition.Z - v.initialPosition.Z;
        v.currentVelocity.X = (v.currentVelocity.X - dx * bounceSpeed * deltaTime) * damp;
        v.currentVelocity.Y = (v.currentVelocity.Y - dy * bounceSpeed * deltaTime) * damp;
        v.currentVelocity.Z = (v.currentVelocity.Z - dz * bounceSpeed * deltaTime) * damp;
        v.currentPosition.X += v.currentVelocity.X * deltaTime;
        v.currentPosition.Y += v.currentVelocity.Y * deltaTime;
        v.currentPosition.Z += v.currentVelocity.Z * deltaTime;
        vertecies[index] = v;
    }
}
