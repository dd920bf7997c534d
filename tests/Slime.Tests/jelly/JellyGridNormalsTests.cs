using System.Numerics;
using Slime.Platform.Graphics;
using Slime.SceneSetup;
using Xunit;

namespace Slime.Tests.Jelly;

/// <summary>
/// The grid sums for normals and tangents give the triangle walk's directions everywhere, the pillow's steep rim
/// included, on the shipped grid at rest and pressed and on a grid split along the other diagonal.
/// </summary>
public class JellyGridNormalsTests
{
    private const float OneDegree = 1f;

    public enum Shape
    {
        AtRest,
        Pressed,
        Bent,
    }

    // The rim once showed creases: central differences parted from the walk by up to 80° there.
    [Theory]
    [InlineData(128, Shape.AtRest, 0)]
    [InlineData(128, Shape.Pressed, 0)]
    [InlineData(128, Shape.Pressed, 3)] // the rows shared out as jobs
    [InlineData(21, Shape.Bent, 0)] // odd side: rows of groups of eight plus a remainder
    [InlineData(64, Shape.Bent, 0)]
    public void Grid_normals_and_tangents_are_the_triangle_walks_within_a_degree(int side, Shape shape, int workers)
    {
        using var scene = new JellyScene(multithread: true, gridSide: side, workers: workers);
        var grid = scene.Jellyfier.mesh!;
        if (shape == Shape.Pressed)
        {
            // A drag toward the rim, the case that creased most.
            for (int f = 0; f < 12; f++)
            {
                scene.Press((scene.ScreenOf(new Vector3(0.25f + 0.01f * f, 0f, 0.55f)), new Vector2(-8f, -6f)),
                    (scene.ScreenOf(new Vector3(-0.1f, 0f, -0.2f)), new Vector2(4f, 0f)));
                scene.Engine.Frame();
            }
        }
        else if (shape == Shape.Bent)
        {
            var bent = grid.Vertices.ToArray();
            for (int i = 0; i < bent.Length; i++)
            {
                var p = bent[i];
                bent[i] = p + new Vector3(0.05f * MathF.Sin(3f * p.Z), 0.3f * MathF.Sin(2f * p.X) * MathF.Cos(p.Z), 0f);
            }
            grid.SetVertices(bent);
            grid.RecalculateNormalsAndTangents(scene.Engine.Jobs);
        }
        else
        {
            scene.Engine.Frame();
        }
        AssertLikeTheWalk(grid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grid_split_along_the_other_diagonal_matches_its_walk_too(bool flip)
    {
        var grid = Slime.Tests.Platform.Graphics.TestGrid.Make(33, flipWinding: flip);
        var bent = grid.Vertices.ToArray();
        for (int i = 0; i < bent.Length; i++)
        {
            var p = bent[i];
            float r = MathF.Min(1f, p.Length());
            bent[i] = p + new Vector3(0f, 0.1f * p.X * p.X, 0.5f * MathF.Sqrt(1f - r * r));
        }
        grid.SetVertices(bent);
        grid.RecalculateNormals();
        grid.RecalculateTangents();
        AssertLikeTheWalk(grid);
    }

    private static void AssertLikeTheWalk(Mesh grid)
    {
        Assert.True(grid.UsesGridSums);
        var walk = grid.Clone();
        walk.GridSide = 0;
        walk.RecalculateNormals();
        walk.RecalculateTangents();
        float worstNormal = 0f, worstTangent = 0f;
        for (int i = 0; i < grid.vertexCount; i++)
        {
            worstNormal = MathF.Max(worstNormal, Degrees(grid.Normals[i], walk.Normals[i]));
            var t = grid.Tangents[i];
            var expected = walk.Tangents[i];
            worstTangent = MathF.Max(worstTangent, Degrees(new Vector3(t.X, t.Y, t.Z),
                new Vector3(expected.X, expected.Y, expected.Z)));
            Assert.Equal(expected.W, t.W);
            Assert.Equal(1f, new Vector3(t.X, t.Y, t.Z).Length(), 4);
            Assert.Equal(0f, Vector3.Dot(grid.Normals[i], new Vector3(t.X, t.Y, t.Z)), 4);
        }
        Assert.True(worstNormal < OneDegree, $"a normal is {worstNormal}° from the walk's");
        Assert.True(worstTangent < OneDegree, $"a tangent is {worstTangent}° from the walk's");
    }

    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
}
