using System.Numerics;
using Slime.Platform.Jobs;
using Xunit;
using Record = JellyVertexJb;

namespace Slime.Tests.Jelly.Experemental;

public class ApplyPressureToPointJob2Tests
{
    private const float Dt = 1f / 60f;
    private const float P = 75f;

    // Chosen so that the vertex offsets below are exact in single precision.
    private static readonly Vector3 Hit = new(0.25f, -0.5f, 0.75f);

    private static Vector3 Push(float area, Vector3 offset, Vector3 direction)
    {
        using var records = new NativeArray<Record>(1);
        var velocity = new Vector3(0.5f, -0.25f, 1f);
        records[0] = new Record(Hit + offset, Hit, Hit + offset, velocity);
        new experemental.ApplyPressureToPointJob2
        {
            vertecies = records, hitPosition = Hit, direction = direction, pressure = P, area = area, deltaTime = Dt,
        }.Execute(0);
        Assert.Equal(Hit + offset, records[0].currentPosition);
        Assert.Equal(Hit + offset, records[0].unshiftedInitialPosition);
        return records[0].currentVelocity - velocity;
    }

    // The share of the full push P × Δt a vertex gets at distance r, for a squared radius a.
    [Theory]
    [InlineData(250f, 0f, 1f, 1e-6f)]          // the touched point: everything
    [InlineData(250f, 5f, 0.9f, 1e-5f)]        // 1 − 25 / 250
    [InlineData(250f, 15.8f, 0.00144f, 1e-4f)] // just inside a reach of about 15.8
    [InlineData(250f, 15.82f, 0f, 0f)]
    [InlineData(50f, 7.07f, 0.0003f, 1e-4f)]   // a reach of about 7.07
    [InlineData(50f, 7.08f, 0f, 0f)]
    [InlineData(4f, 2f, 0f, 0f)]               // exactly at the square root of a
    [InlineData(2.25f, 1.5f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]               // a = 0: NaN at the touched point
    [InlineData(0f, 1f, 0f, 0f)]               // and −∞ away from it
    [InlineData(250f, 100f, 0f, 0f)]
    public void A_still_touch_pushes_toward_plus_y_with_the_finite_reach_share(float area, float r, float share,
        float tolerance)
    {
        var change = Push(area, new Vector3(r, 0f, 0f), Vector3.Zero);
        Assert.Equal(0f, change.X);
        Assert.Equal(0f, change.Z);
        Assert.Equal(share, change.Y / (P * Dt), tolerance);
        if (share == 0f)
        {
            Assert.Equal(Vector3.Zero, change);
        }
    }

    [Fact]
    public void The_push_goes_against_the_side_push_and_opposite_to_the_standard_jelly()
    {
        var d = new Vector3(0.4f, -0.3f, 0.2f);
        var variant = Push(250f, Vector3.Zero, d);
        Assert.Equal(-(d + new Vector3(0f, -1f, 0f)) * (P * Dt), variant, new VectorTolerance(1e-6f));

        using var records = new NativeArray<JellyVertexJb>(1);
        records[0] = new JellyVertexJb(Hit, Hit, Hit, Vector3.Zero);
        new ApplyPressureToPointJob
        {
            vertecies = records, hitPosition = Hit, direction = d, pressure = P, area = 250f, deltaTime = Dt,
        }.Execute(0);
        Assert.Equal(-records[0].currentVelocity, variant, new VectorTolerance(1e-6f));
    }

    [Fact]
    public void The_distance_is_measured_from_the_mesh_position_not_the_raised_or_moved_one()
    {
        using var records = new NativeArray<Record>(2);
        var mesh = Hit + new Vector3(0f, 0f, 3f);
        records[0] = new Record(mesh, mesh, mesh, Vector3.Zero);
        records[1] = new Record(mesh, mesh + new Vector3(0f, 0.4f, 0f), mesh + new Vector3(9f, 0f, 0f), Vector3.Zero);
        var job = new experemental.ApplyPressureToPointJob2
        {
            vertecies = records, hitPosition = Hit, direction = Vector3.One, pressure = P, area = 10f, deltaTime = Dt,
        };
        job.Execute(0);
        job.Execute(1);
        Assert.NotEqual(Vector3.Zero, records[0].currentVelocity);
        Assert.Equal(records[0].currentVelocity, records[1].currentVelocity);
    }
}
