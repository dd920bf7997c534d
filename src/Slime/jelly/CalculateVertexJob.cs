using Slime.Platform.Jobs;

/// <summary>
/// The spring step of every vertex record, index by index. This is the reference: the jelly runs the same
/// arithmetic after a frame's impulses in <see cref="JellyFrameJob"/>'s batch loop, which the tests hold to these
/// bits.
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
        Step(ref v);
        vertecies[index] = v;
    }

    /// <summary>The spring step of one record, wherever it is kept.</summary>
    public readonly void Step(ref JellyVertexJb v)
    {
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
    }
}
