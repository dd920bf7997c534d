using System.Numerics;
using Slime.Platform.Jobs;

namespace experemental;

/// <summary>
/// The impulse of one touch with a finite reach: <see cref="area"/> is the squared radius, the strength falls
/// linearly with the squared distance to nothing at the rim, and the push goes toward +y and against the side push.
/// Index by index, the reference that the trial jelly's frame job is held to.
/// </summary>
public struct ApplyPressureToPointJob2 : IJellyPressureJob
{
    // The shared records: the trial jelly runs on the standard jelly's code and storage.
    public NativeArray<global::JellyVertexJb> vertecies;
    public Vector3 hitPosition;
    public Vector3 direction;
    public float pressure;
    public float area;
    public float deltaTime;

    public readonly JellyImpulse Impulse =>
        new(JellyImpulse.Reach.WithinReach, hitPosition, direction, pressure, area, deltaTime);

    public void Execute(int index)
    {
        var v = vertecies[index];
        Apply(ref v);
        vertecies[index] = v;
    }

    /// <summary>The impulse on one record, wherever it is kept.</summary>
    public readonly void Apply(ref global::JellyVertexJb v)
    {
        float dx = v.unshiftedInitialPosition.X - hitPosition.X;
        float dy = v.unshiftedInitialPosition.Y - hitPosition.Y;
        float dz = v.unshiftedInitialPosition.Z - hitPosition.Z;
        float r2 = MathF.Pow(MathF.Sqrt(dx * dx + dy * dy + dz * dz), 2f);
        float f = (area - r2) / area;
        // Beyond the rim f is negative; an area of 0 makes it NaN or −∞. Neither may push.
        if (!(f >= 0f))
        {
            f = 0f;
        }
        float s = deltaTime * (pressure * f);
        v.currentVelocity.X -= (direction.X + 0f) * s;
        v.currentVelocity.Y -= (direction.Y + -1f) * s;
        v.currentVelocity.Z -= (direction.Z + 0f) * s;
    }

    public void SetRecords(NativeArray<global::JellyVertexJb> records) => vertecies = records;

    public void SetStrength(float pressure, float area) => (this.pressure, this.area) = (pressure, area);

    public void SetTouch(Vector3 hitPosition, Vector3 direction, float deltaTime) =>
        (this.hitPosition, this.direction, this.deltaTime) = (hitPosition, direction, deltaTime);
}
