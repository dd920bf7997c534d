using System.Numerics;

/// <summary>One touch's impulse as the batch loop reads it (the side-push vector already offset).</summary>
internal struct JellyImpulse
{
    public Vector3 Hit;
    public Vector3 DirMinusUp;
    public float Pressure;
    public float Area;
    public float DeltaTime;

    public JellyImpulse(in ApplyPressureToPointJob job)
    {
        Hit = job.hitPosition;
        DirMinusUp = new Vector3(job.direction.X + 0f, job.direction.Y + -1f, job.direction.Z + 0f);
        Pressure = job.pressure;
        Area = job.area;
        DeltaTime = job.deltaTime;
    }
}
