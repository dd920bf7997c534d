using System.Numerics;
using Slime.Platform.Graphics;

using Xunit;

namespace Slime.Tests.Platform.Graphics;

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
            v[i].Z = height * (1 - v[i].X * v[i].X) * (1 - v[i].Y * v[i].Y);
        }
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
        Assert.Equal(new Vector3(-1, -1, 0), mesh.bounds.min);
        Assert.Equal(0.5f, mesh.bounds.max.Z, 5);
    }

    [Fact]
    public void Writes_that_do_not_fit_are_refused_with_a_log_line_and_change_nothing()
    {
        using var log = new LogCapture();
        {
            var mesh = TestGrid.Make(3);
            int version = mesh.Version, topology = mesh.TopologyVersion;
            var before = mesh.vertices;
            mesh.SetVertices(new Vector3[5]);
            mesh.triangles = [0, 1, 9];
            mesh.triangles = [0, 1];
            mesh.normals = new Vector3[2];
            Assert.Equal(before, mesh.vertices);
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
        mesh.SetVertices(mesh.vertices);
        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(topology, mesh.TopologyVersion);
        mesh.triangles = mesh.triangles;
        Assert.Equal(topology + 1, mesh.TopologyVersion);
    }
}
