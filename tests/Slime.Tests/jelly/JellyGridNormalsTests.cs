using System.Numerics;
using Slime.Platform.Graphics;
using Slime.SceneSetup;
using Xunit;

namespace Slime.Tests.Jelly;

/// <summary>The grid fast paths for normals and tangents agree with the triangle walk on a bent jelly grid.</summary>
public class JellyGridNormalsTests
{
    [Theory]
    [InlineData(21, 0.03f)] // odd side: rows of groups of eight plus a remainder
    [InlineData(64, 0.01f)]
    [InlineData(40, 0.015f)]
    public void Grid_normals_and_tangents_match_the_triangle_walk_on_a_bent_grid(int side, float tolerance)
    {
        var grid = JellySetup.BuildGrid(side);
        var bent = grid.Vertices.ToArray();
        for (int i = 0; i < bent.Length; i++)
        {
            var p = bent[i];
            bent[i] = p + new Vector3(0.05f * MathF.Sin(3f * p.Z), 0.3f * MathF.Sin(2f * p.X) * MathF.Cos(p.Z), 0f);
        }
        grid.SetVertices(bent);
        var triangles = grid.Clone();
        triangles.GridSide = 0;
        foreach (var mesh in new[] { grid, triangles })
        {
            mesh.RecalculateNormals();
            mesh.RecalculateTangents();
        }
        // Away from the rim, where the pillow's height falls steeply and the two estimates part the most.
        var inner = Enumerable.Range(0, bent.Length)
            .Where(i => Math.Abs(i % side - side / 2) <= side / 4 && Math.Abs(i / side - side / 2) <= side / 4);
        foreach (int i in inner)
        {
            Assert.True(Vector3.Distance(grid.Normals[i], triangles.Normals[i]) < tolerance,
                $"normal {i}: {grid.Normals[i]} against {triangles.Normals[i]}");
            var t = grid.Tangents[i];
            var expected = triangles.Tangents[i];
            Assert.True(Vector4.Distance(t, expected) < tolerance, $"tangent {i}: {t} against {expected}");
            Assert.Equal(1f, new Vector3(t.X, t.Y, t.Z).Length(), 4);
            Assert.Equal(0f, Vector3.Dot(grid.Normals[i], new Vector3(t.X, t.Y, t.Z)), 4);
        }
    }
}
