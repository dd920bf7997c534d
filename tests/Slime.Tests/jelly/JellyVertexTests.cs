/*
 * Pins the arithmetic of a single jelly vertex, without a scene or an engine. A touch adds
 * velocity through ApplyPressureToVertex, and Update then applies the spring, the damping and the
 * move. Expected values are worked by hand, so a changed formula or order of operations shows up
 * here first. The first test also runs the job on one record, which must give the same impulse as
 * the object.
 */
using System.Numerics;
using Slime.Platform.Jobs;
using Xunit;

namespace Slime.Tests.Jelly;

public class JellyVertexTests
{
    private const float Dt = 1f / 60f;

    // k 120, c 12, P 75, a 250 at 60 fps: the impulse at three distances from the touch.
    [Theory]
    [InlineData(0f, 1.25f, 1e-6f)]
    [InlineData(0.1f, 0.357f, 0.002f)]
    [InlineData(0.2f, 0.1136f, 0.001f)]
    public void A_touch_gives_the_worked_impulse_in_both_forms(float r, float expected, float tolerance)
    {
        // The impulse is dt × P / (r² × a + 1): 1.25 at the touch, 1.25 / 3.5 = 0.357 at 0.1 and
        // 1.25 / 11 = 0.1136 at 0.2. The vertex is offset along x and the record along z, so only
        // the distance may matter.
        var at = new Vector3(0.3f, 0f, -0.2f);
        var vertex = new JellyVertex(at + new Vector3(r, 0, 0), at, at, Vector3.Zero);
        vertex.ApplyPressureToVertex(at, Vector3.Zero, 75f, 250f, Dt);

        using var records = new NativeArray<JellyVertexJb>(1);
        records[0] = new JellyVertexJb(at + new Vector3(0, 0, r), at, at, Vector3.Zero);
        new ApplyPressureToPointJob
        {
            vertecies = records, hitPosition = at, direction = Vector3.Zero, pressure = 75f, area = 250f,
            deltaTime = Dt,
        }.Execute(0);

        Assert.Equal(new Vector3(0, -expected, 0), vertex.currentVelocity, new VectorTolerance(tolerance));
        Assert.Equal(new Vector3(0, -expected, 0), records[0].currentVelocity, new VectorTolerance(tolerance));
        Assert.Equal(at, vertex.currentPosition);
    }

    [Fact]
    public void A_spring_step_removes_twice_the_displacement_then_keeps_four_fifths()
    {
        var rest = new Vector3(0, 1, 0);
        var vertex = new JellyVertex(Vector3.Zero, rest, rest + new Vector3(0, 0.5f, 0), new Vector3(0, 1, 0));
        vertex.Update(120f, 12f, Dt);
        // v = (1 − 0.5 × 120 / 60) × (1 − 12 / 60) = 0, then the position does not move.
        Assert.Equal(0f, vertex.currentVelocity.Y, 6);
        Assert.Equal(1.5f, vertex.currentPosition.Y, 6);
        // The velocity starts at 0 here, so (0 − 1) × 0.8 = −0.8. The position then moves by that
        // new velocity, which holds only if the velocity is updated first.
        vertex.Update(120f, 12f, Dt);
        Assert.Equal(-0.8f, vertex.currentVelocity.Y, 5);
        Assert.Equal(1.5f - 0.8f / 60f, vertex.currentPosition.Y, 5);
    }

    [Fact]
    public void A_vertex_at_rest_stays_exactly_at_rest_and_a_zero_step_changes_nothing()
    {
        var rest = new Vector3(0.1f, 0.7f, -0.3f);
        var still = new JellyVertex(Vector3.Zero, rest, rest, Vector3.Zero);
        for (int i = 0; i < 100; i++)
        {
            still.Update(120f, 12f, Dt);
        }
        Assert.Equal(rest, still.currentPosition);
        Assert.Equal(Vector3.Zero, still.currentVelocity);

        var moving = new JellyVertex(Vector3.Zero, rest, rest + Vector3.One, new Vector3(1, 2, 3));
        // With a step of 0 the spring and the impulse add nothing and the damping factor is 1, so
        // exact equality is expected.
        moving.Update(120f, 12f, 0f);
        moving.ApplyPressureToVertex(Vector3.Zero, Vector3.One, 75f, 250f, 0f);
        Assert.Equal(rest + Vector3.One, moving.currentPosition);
        Assert.Equal(new Vector3(1, 2, 3), moving.currentVelocity);
    }

    [Fact]
    public void Distance_is_measured_from_the_mesh_position_not_the_raised_or_moved_one()
    {
        // Both vertices share the first argument, the mesh position, and differ in their rest and
        // current positions; equal velocities show that neither of those enters the distance.
        var mesh = new Vector3(0.2f, 0, 0);
        var low = new JellyVertex(mesh, mesh, mesh, Vector3.Zero);
        var raised = new JellyVertex(mesh, mesh + new Vector3(0, 0.4f, 0), mesh + new Vector3(0.3f, -0.2f, 0.1f),
            Vector3.Zero);
        low.ApplyPressureToVertex(Vector3.Zero, new Vector3(0.5f, 0, 0), 75f, 250f, Dt);
        raised.ApplyPressureToVertex(Vector3.Zero, new Vector3(0.5f, 0, 0), 75f, 250f, Dt);
        Assert.Equal(low.currentVelocity, raised.currentVelocity);
    }

    [Theory]
    [InlineData(0f, 5f, 1.25f)]      // no falloff: the full impulse far away
    [InlineData(250f, 5f, 0.0002f)]  // far away: small but never zero
    [InlineData(250f, 0f, -1.25f)]   // negative pressure pulls toward +y
    public void Falloff_and_sign_follow_the_area_and_the_pressure(float area, float distance, float magnitude)
    {
        float pressure = magnitude < 0 ? -75f : 75f;
        var v = new JellyVertex(new Vector3(distance, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero);
        v.ApplyPressureToVertex(Vector3.Zero, Vector3.Zero, pressure, area, Dt);
        // Same order of operations as the vertex, so the next check can be exact. At distance 5
        // with area 250 this is 1.25 / 6251, about 0.0002.
        float expected = Dt * (pressure / (distance * distance * area + 1f));
        Assert.Equal(-expected, v.currentVelocity.Y);
        Assert.NotEqual(0f, v.currentVelocity.Y);
        Assert.Equal(MathF.Abs(magnitude), MathF.Abs(v.currentVelocity.Y), 4);
    }
}
