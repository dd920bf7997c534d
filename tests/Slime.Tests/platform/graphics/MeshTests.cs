/*
 * Checks the derived data of a mesh (normals, tangents, bounds), its version counters and its
 * refusal of arrays that do not fit. Most meshes come from TestGrid, often bent by Dome, so the
 * expected directions are known from the formula. A marked grid and an unmarked one lead to two
 * ways of computing normals and tangents, which are held against each other and against the
 * versions that run on jobs. Normals must be computed before tangents, as the tangents are made
 * orthogonal to them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;
using Xunit;

namespace Slime.Tests.Platform.Graphics;

/// <summary>
/// Shares a collection with the other users of LogCapture, so xUnit does not run them in parallel
/// and their lines stay out of each other's counts.
/// </summary>
[Collection(LogCapture.Collection)]
public class MeshTests
{
    // Bends the grid into a dome toward +z (or −z), so that every normal leans away from the centre.
    private static Mesh Dome(bool flipWinding, bool markGrid, float height = 0.5f)
    {
        var mesh = TestGrid.Make(9, flipWinding: flipWinding, markGrid: markGrid);
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            // The height is full at the centre and zero along all four edges, so the outline stays
            // a flat square.
            v[i].Z = height * (1 - v[i].X * v[i].X) * (1 - v[i].Y * v[i].Y);
        }
        // The vertices property handed out an array to edit; the bent positions count once they
        // are written back.
        mesh.SetVertices(v);
        return mesh;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Normals_of_a_bent_grid_point_out_of_the_front_faces_on_both_paths(bool flip, bool grid)
    {
        var mesh = Dome(flip, grid);
        mesh.RecalculateNormals();
        var n = mesh.Normals;
        float front = flip ? -1f : 1f;
        // The centre faces straight out; a vertex right of the centre leans right, one above leans up.
        Assert.Equal(front, n[4 * 9 + 4].Z, 3);
        // Column 6 of row 4 is the point (0.5, 0), where the dome falls with slope 0.5, so the
        // normal's X is near 0.45. Flipped winding negates the whole normal, hence the factor.
        Assert.True(n[4 * 9 + 6].X * front > 0.1f);
        Assert.True(n[6 * 9 + 4].Y * front > 0.1f);
        foreach (var normal in n)
        {
            Assert.Equal(1f, normal.Length(), 4);
        }
    }

    [Fact]
    public void The_grid_path_matches_summed_face_normals()
    {
        var grid = Dome(false, markGrid: true);
        var general = Dome(false, markGrid: false);
        grid.RecalculateNormals();
        general.RecalculateNormals();
        // The edges use one-sided differences, so only the inside must agree closely.
        for (int row = 1; row < 8; row++)
        {
            for (int col = 1; col < 8; col++)
            {
                int i = row * 9 + col;
                // A dot product of 0.995 allows about 5.7° between the two normals.
                Assert.True(Vector3.Dot(grid.Normals[i], general.Normals[i]) > 0.995f, $"vertex {i}");
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tangents_follow_u_and_are_orthogonal_to_the_normals(bool grid)
    {
        var mesh = Dome(false, grid);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            var t = mesh.Tangents[i];
            var tangent = new Vector3(t.X, t.Y, t.Z);
            // The dome is steepest at the middle of the left and right edges, where its slope of 1
            // gives a unit tangent with X ≈ 0.707, just above the limit.
            Assert.True(tangent.X > 0.7f, $"vertex {i}: {t}");
            Assert.Equal(0f, Vector3.Dot(tangent, mesh.Normals[i]), 3);
            Assert.Equal(1f, t.W);
        }
    }

    [Fact]
    public void Mirrored_texture_coordinates_flip_the_tangent_handedness()
    {
        var mesh = TestGrid.Make(4);
        var uv = mesh.uv;
        for (int i = 0; i < uv.Length; i++)
        {
            // Only v is mirrored: u still grows with x, so the tangent keeps its direction and the
            // sign in W has to change.
            uv[i].Y = 1 - uv[i].Y;
        }
        mesh.uv = uv;
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        Assert.All(mesh.tangents, t => Assert.Equal(-1f, t.W));
    }

    [Fact]
    public void Bounds_enclose_the_written_positions()
    {
        var mesh = Dome(false, true);
        mesh.RecalculateBounds();
        // The edges stay at z = 0 and the odd side of 9 puts a vertex at the very centre, so the z
        // range is exactly 0 to 0.5.
        Assert.Equal(new Vector3(-1, -1, 0), mesh.bounds.min);
        Assert.Equal(0.5f, mesh.bounds.max.Z, 5);
    }

    [Fact]
    public void Bounds_from_boxes_of_parts_are_the_bounds_of_the_whole()
    {
        // A negative height makes the dome a bowl, so the lowest z comes from the inside and the
        // highest from the edges.
        var mesh = Dome(false, true, height: -0.7f);
        mesh.RecalculateBounds();
        var whole = mesh.bounds;
        var v = mesh.Vertices;
        var parts = new List<Bounds>();
        // The 81 vertices fall into eight slices of ten and a last one of a single vertex.
        for (int start = 0; start < v.Length; start += 10)
        {
            var part = v.Slice(start, Math.Min(10, v.Length - start));
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in part)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            parts.Add(new Bounds(min, max));
        }
        // The union of boxes must not depend on their order.
        parts.Reverse();
        mesh.RecalculateBounds(parts.ToArray());
        Assert.Equal(whole, mesh.bounds);
    }

    [Theory]
    [InlineData(64, false, true)]
    [InlineData(64, true, true)]
    [InlineData(97, false, true)] // rows of groups of eight plus a remainder, bands of uneven length
    [InlineData(64, false, false)] // the triangle walk: no rows to share out
    public void Normals_and_tangents_on_jobs_have_the_bits_of_the_one_thread_pass(int side, bool flip, bool grid)
    {
        using var jobs = new JobScheduler(3);
        var one = TestGrid.Make(side, flipWinding: flip, markGrid: grid);
        var v = one.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            // The i % 7 term roughens the smooth wave, so neighbouring vertices get uneven slopes.
            v[i].Z = 0.3f * MathF.Sin(3f * v[i].X) * MathF.Cos(2f * v[i].Y) + 0.01f * (i % 7);
        }
        one.SetVertices(v);
        // Both clones are taken before any normals are computed, so the three meshes start from
        // the same positions.
        var split = one.Clone();
        var fused = one.Clone();
        one.RecalculateNormals();
        one.RecalculateTangents();
        split.RecalculateNormals(jobs);
        split.RecalculateTangents(jobs);
        int version = fused.Version;
        fused.RecalculateNormalsAndTangents(jobs);
        Assert.NotEqual(version, fused.Version);
        foreach (var mesh in new[] { split, fused })
        {
            // Comparing bytes is stricter than comparing floats: 0 and −0 count as different, and
            // a last-bit rounding change fails the test.
            Assert.True(MemoryMarshal.AsBytes(one.Normals).SequenceEqual(MemoryMarshal.AsBytes(mesh.Normals)));
            Assert.True(MemoryMarshal.AsBytes(one.Tangents).SequenceEqual(MemoryMarshal.AsBytes(mesh.Tangents)));
        }
    }

    [Fact]
    public void Writes_that_do_not_fit_are_refused_with_a_log_line_and_change_nothing()
    {
        using var log = new LogCapture();
        {
            var mesh = TestGrid.Make(3);
            int version = mesh.Version, topology = mesh.TopologyVersion;
            var before = mesh.vertices;
            // The mesh has 9 vertices. Refused in turn are 5 positions, an index of 9 when the
            // last is 8, two indices that make no whole triangle, and 2 normals: four log lines.
            mesh.SetVertices(new Vector3[5]);
            mesh.triangles = [0, 1, 9];
            mesh.triangles = [0, 1];
            mesh.normals = new Vector3[2];
            Assert.Equal(before, mesh.vertices);
            // A 3 × 3 grid has four cells of two triangles each, so 24 indices.
            Assert.Equal(8 * 3, mesh.Triangles.Length);
            Assert.Equal((version, topology), (mesh.Version, mesh.TopologyVersion));
            Assert.Equal(4, log.Count("[error] mesh:"));
        }
    }

    [Fact]
    public void Position_writes_bump_the_version_but_not_the_topology()
    {
        var mesh = TestGrid.Make(3);
        int version = mesh.Version, topology = mesh.TopologyVersion;
        // Writing back the same positions still counts as a write; the content is not compared.
        // The same holds for the triangles below.
        mesh.SetVertices(mesh.vertices);
        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(topology, mesh.TopologyVersion);
        mesh.triangles = mesh.triangles;
        Assert.Equal(topology + 1, mesh.TopologyVersion);
    }
}
