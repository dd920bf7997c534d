using System.Numerics;
using Slime.Platform.Graphics;

namespace Slime.Tests.Platform.Graphics;

/// <summary>Small grids for the graphics tests: side × side vertices in the xy plane, rows going up (+y).</summary>
internal static class TestGrid
{
    /// <summary>A size × size square centred at the origin; front faces toward +z unless flipped.</summary>
    public static Mesh Make(int side, float size = 2f, bool flipWinding = false, bool markGrid = true)
    {
        var vertices = new Vector3[side * side];
        var uv = new Vector2[side * side];
        for (int row = 0; row < side; row++)
        {
            for (int col = 0; col < side; col++)
            {
                float u = col / (float)(side - 1), v = row / (float)(side - 1);
                vertices[row * side + col] = new Vector3((u - 0.5f) * size, (v - 0.5f) * size, 0);
                uv[row * side + col] = new Vector2(u, v);
            }
        }
        var triangles = new List<int>();
        for (int row = 0; row < side - 1; row++)
        {
            for (int col = 0; col < side - 1; col++)
            {
                int a = row * side + col, b = a + 1, c = a + side, d = c + 1;
                if (flipWinding)
                {
                    triangles.AddRange([a, d, b, a, c, d]);
                }
                else
                {
                    triangles.AddRange([a, b, d, a, d, c]);
                }
            }
        }
        return new Mesh
        {
            GridSide = markGrid ? side : 0, vertices = vertices, uv = uv, triangles = triangles.ToArray(),
        };
    }
}
