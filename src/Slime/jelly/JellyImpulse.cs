using System.Numerics;
using Slime.Platform.Jobs;

/// <summary>One touch's impulse as the frame job applies it: the values of a slot's pressure job record.</summary>
public readonly struct JellyImpulse(JellyImpulse.Reach falloff, Vector3 hit, Vector3 direction, float pressure,
    float area, float deltaTime)
{
    /// <summary>Which pressure job's arithmetic the impulse follows.</summary>
    public enum Reach
    {
        /// <summary><see cref="ApplyPressureToPointJob"/>: every vertex, 1/(1 + a·r²), toward −y and along D.</summary>
        Everywhere,

        /// <summary><see cref="experemental.ApplyPressureToPointJob2"/>: within √a, 1 − r²/a, toward +y, against D.
        /// </summary>
        WithinReach,
    }

    public readonly Reach falloff = falloff;
    public readonly Vector3 hitPosition = hit;
    public readonly Vector3 direction = direction;
    public readonly float pressure = pressure;
    public readonly float area = area;
    public readonly float deltaTime = deltaTime;

    /// <summary>The named pressure job's own step on one record, wherever it is kept.</summary>
    public void Apply(ref JellyVertexJb v)
    {
        if (falloff == Reach.Everywhere)
        {
            new ApplyPressureToPointJob
            {
                hitPosition = hitPosition, direction = direction, pressure = pressure, area = area,
                deltaTime = deltaTime,
            }.Apply(ref v);
            return;
        }
        new experemental.ApplyPressureToPointJob2
        {
            hitPosition = hitPosition, direction = direction, pressure = pressure, area = area, deltaTime = deltaTime,
        }.Apply(ref v);
    }

    /// <summary>The reference: the named pressure job's own per-index step on record <paramref name="index"/>.</summary>
    public void Execute(NativeArray<JellyVertexJb> records, int index)
    {
        if (falloff == Reach.Everywhere)
        {
            new ApplyPressureToPointJob
            {
                vertecies = records, hitPosition = hitPosition, direction = direction, pressure = pressure,
                area = area, deltaTime = deltaTime,
            }.Execute(index);
            return;
        }
        new experemental.ApplyPressureToPointJob2
        {
            vertecies = records, hitPosition = hitPosition, direction = direction, pressure = pressure, area = area,
            deltaTime = deltaTime,
        }.Execute(index);
    }
}
