using System.Numerics;
using Slime.Platform.Jobs;

/// <summary>
/// The velocity impulse of one touch on every vertex record, index by index. This is the reference: the jelly
/// runs the same arithmetic for all of a frame's touches in <see cref="JellyFrameJob"/>'s batch loop, which the
/// tests hold to these bits.
/// </summary>
public struct ApplyPressureToPointJob : IJellyPressureJob
{
    public NativeArray<JellyVertexJb> vertecies;
    public Vector3 hitPosition;
    public Vector3 direction;
    public float pressure;
    public float area;
    public float deltaTime;

    public readonly JellyImpulse Impulse =>
        new(JellyImpulse.Reach.Everywhere, hitPosition, direction, pressure, area, deltaTime);

    public void Execute(int index)
    {
        var v = vertecies[index];
        Apply(ref v);
        vertecies[index] = v;
    }

    /// <summary>The impulse on one record, wherever it is kept.</summary>
    public readonly void Apply(ref JellyVertexJb v)
    {
        float dx = v.unshiftedInitialPosition.X - hitPosition.X;
        float dy = v.unshiftedInitialPosition.Y - hitPosition.Y;
        float dz = v.unshiftedInitialPosition.Z - hitPosition.Z;
        float r2 = MathF.Pow(MathF.Sqrt(dx * dx + dy * dy + dz * dz), 2f);
        float s = deltaTime * (pressure / (r2 * area + 1f));
        v.currentVelocity.X += (direction.X + 0f) * s;
        v.currentVelocity.Y += (direction.Y + -1f) * s;
        v.currentVelocity.Z += (direction.Z + 0f) * s;
    }

    public void SetRecords(NativeArray<JellyVertexJb> records) => vertecies = records;

    public void SetStrength(float pressure, float area) => (this.pressure, this.area) = (pressure, area);

    public void SetTouch(Vector3 hitPosition, Vector3 direction, float deltaTime) =>
        (this.hitPosition, this.direction, this.deltaTime) = (hitPosition, direction, deltaTime);
}
