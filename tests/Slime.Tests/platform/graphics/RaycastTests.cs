/*
 * Checks ray casts against mesh colliders, both on one collider and through Physics over a whole
 * scene. Setup places a flat 2 × 2 square at the origin facing +z, so hit point, distance and
 * texture coordinate can be worked out by hand. Later tests transform the object, rewrite its
 * mesh, add a second collider or refine the grid, and cast again to see that the answer follows
 * the current state.
 */
using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;

using Xunit;

namespace Slime.Tests.Platform.Graphics;

public class RaycastTests
{
    /// <summary>
    /// The caller takes over the engine and must dispose it. With the default side of 5 the
    /// vertices are 0.5 apart, at −1, −0.5, 0, 0.5 and 1.
    /// </summary>
    private static (Engine Engine, SceneObject Obj, MeshCollider Collider) Setup(int side = 5)
    {
        var engine = new Engine(new FixedClock(1 / 60f));
        var obj = engine.Scene.CreateObject("square");
        var collider = obj.AddComponent<MeshCollider>();
        collider.sharedMesh = TestGrid.Make(side);
        return (engine, obj, collider);
    }

    // The 2 × 2 square spans x, y in [−1, 1] at z = 0, with u = (x + 1) / 2 and v = (y + 1) / 2.
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, -0.5f, 0.75f, 0.25f)]
    [InlineData(-0.9f, 0.8f, 0.05f, 0.9f)]
    [InlineData(0.99f, 0.99f, 0.995f, 0.995f)]
    public void A_ray_down_the_axis_hits_the_point_and_texture_coordinate_under_it(float x, float y, float u, float v)
    {
        var (engine, _, collider) = Setup();
        using var ownedEngine = engine;
        // Some of these points lie where triangles meet: (0, 0) and (0.5, −0.5) are grid vertices
        // and (0.99, 0.99) is on a cell's diagonal. A ray must not slip through between neighbours
        // there.
        Assert.True(collider.Raycast(new Ray(new Vector3(x, y, 5), -Vector3.UnitZ), out var hit, 100));
        Assert.Equal(x, hit.point.X, 4);
        Assert.Equal(y, hit.point.Y, 4);
        Assert.Equal(0f, hit.point.Z, 4);
        Assert.Equal(5f, hit.distance, 4);
        Assert.Equal(u, hit.textureCoord.X, 4);
        Assert.Equal(v, hit.textureCoord.Y, 4);
        Assert.Same(collider, hit.collider);
    }

    [Theory]
    [InlineData(1.2f, 0f, 0f, 0f, -1f)] // beside the square
    [InlineData(0f, 0f, 0f, 1f, 0f)] // parallel to it
    [InlineData(0f, 0f, 0f, 0f, 1f)] // pointing away
    public void Rays_that_miss(float x, float y, float dx, float dy, float dz)
    {
        var (engine, _, collider) = Setup();
        using var ownedEngine = engine;
        // The ray starts at z = 5 with a unit direction, so the parallel one stays at that height,
        // and the one along +z moves away from the square. The limit of 100 plays no part in these
        // misses.
        Assert.False(collider.Raycast(new Ray(new Vector3(x, y, 5), Vector3.Normalize(new(dx, dy, dz))), out _, 100));
    }

    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5.01f, true)]
    public void The_maximum_distance_limits_the_hit(float maxDistance, bool hits)
    {
        var (engine, _, collider) = Setup();
        using var ownedEngine = engine;
        // The square is 5 away, so the two limits fall just short of it and just past it. The
        // collider and the scene cast must agree.
        Assert.Equal(hits, collider.Raycast(new Ray(new Vector3(0.3f, 0.3f, 5), -Vector3.UnitZ), out _, maxDistance));
        Assert.Equal(hits, Physics.Raycast(engine.Scene, new Ray(new Vector3(0.3f, 0.3f, 5), -Vector3.UnitZ), out _,
            maxDistance));
    }

    [Fact]
    public void A_rotated_scaled_moved_object_is_hit_where_it_lies_in_the_world()
    {
        var (engine, obj, collider) = Setup();
        using var ownedEngine = engine;
        // Scaled 3× along x, turned 90° about y (local +x goes to world −z), moved to x = 10.
        obj.transform.localScale = new Vector3(3, 1, 1);
        // The transform applies scale, then rotation, then position, whatever the order of these
        // assignments: local x of 0.5 stretches to 1.5, turns to z = −1.5, and the object then
        // moves to x = 10.
        obj.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        obj.transform.localPosition = new Vector3(10, 0, 0);
        // Local (0.5, 0.5, 0) is world (10, 0.5, −1.5): u = 0.75, v = 0.75. The face now looks along +x.
        var ray = new Ray(new Vector3(20, 0.5f, -1.5f), -Vector3.UnitX);
        // Starting at x = 20, the ray runs 10 units against the turned face.
        Assert.True(collider.Raycast(ray, out var hit, 100));
        Assert.Equal(10f, hit.point.X, 4);
        Assert.Equal(0.5f, hit.point.Y, 4);
        Assert.Equal(-1.5f, hit.point.Z, 4);
        Assert.Equal(10f, hit.distance, 4);
        Assert.Equal(0.75f, hit.textureCoord.X, 4);
        Assert.Equal(0.75f, hit.textureCoord.Y, 4);
        // World z = −3.2 lies beyond the stretched square's edge at −3.
        Assert.False(collider.Raycast(ray with { origin = new Vector3(20, 0.5f, -3.2f) }, out _, 100));
    }

    [Fact]
    public void The_collider_follows_its_mesh_when_the_positions_move()
    {
        var (engine, _, collider) = Setup();
        using var ownedEngine = engine;
        var ray = new Ray(new Vector3(0.5f, 0.5f, 5), -Vector3.UnitZ);
        Assert.True(collider.Raycast(ray, out var before, 100));
        var mesh = collider.sharedMesh!;
        var moved = mesh.vertices.Select(p => p + new Vector3(0, 0, 2)).ToArray();
        // The collider is not told of the write; the next cast has to notice that its mesh has
        // changed. The square now lies at z = 2, so the distance drops from 5 to 3.
        mesh.SetVertices(moved);
        Assert.True(collider.Raycast(ray, out var after, 100));
        Assert.Equal(5f, before.distance, 4);
        Assert.Equal(3f, after.distance, 4);
        // After the shift the square spans x from 4 to 6, so the same ray at x = 0.5 passes beside
        // it.
        moved = mesh.vertices.Select(p => p + new Vector3(5, 0, 0)).ToArray();
        mesh.SetVertices(moved);
        Assert.False(collider.Raycast(ray, out _, 100));
    }

    [Fact]
    public void The_scene_cast_takes_the_nearest_shown_collider()
    {
        var (engine, near, _) = Setup();
        using var ownedEngine = engine;
        var far = engine.Scene.CreateObject("far");
        far.AddComponent<MeshCollider>().sharedMesh = TestGrid.Make(3);
        // The squares lie at z = −2 and z = 1, which is 7 and 4 away from the ray's start, so both
        // are within reach and the nearer must win.
        far.transform.localPosition = new Vector3(0, 0, -2);
        near.transform.localPosition = new Vector3(0, 0, 1);
        var ray = new Ray(new Vector3(0, 0, 5), -Vector3.UnitZ);
        Assert.True(Physics.Raycast(engine.Scene, ray, out var hit, 100));
        Assert.Same(near, hit.collider.gameObject);
        // An inactive object drops out of the scene cast, which lets the ray through to the one
        // behind.
        near.SetActive(false);
        Assert.True(Physics.Raycast(engine.Scene, ray, out hit, 100));
        Assert.Same(far, hit.collider.gameObject);
        Assert.Equal(7f, hit.distance, 4);
    }

    [Fact]
    public void A_large_grid_is_hit_at_the_right_texel()
    {
        // 127 × 127 cells of two triangles make 32,258 triangles, each cell about 0.016 wide.
        var (engine, _, collider) = Setup(side: 128);
        using var ownedEngine = engine;
        for (int i = 0; i < 50; i++)
        {
            // The points run from the upper left to the lower right, ending near (0.93, −0.89).
            // Each step crosses more than two cells, and all of them stay inside the square.
            float x = -0.98f + i * 0.039f, y = 0.97f - i * 0.038f;
            Assert.True(collider.Raycast(new Ray(new Vector3(x, y, 3), -Vector3.UnitZ), out var hit, 10));
            Assert.Equal((x + 1) / 2, hit.textureCoord.X, 4);
            Assert.Equal((y + 1) / 2, hit.textureCoord.Y, 4);
        }
    }
}
