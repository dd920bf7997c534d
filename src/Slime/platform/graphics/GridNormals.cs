using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>
/// Normals of a row-by-row grid from central differences of its neighbours: the same smooth result as summing
/// the faces, without walking triangles.
/// </summary>
internal static class GridNormals
{
    public static void Compute(ReadOnlySpan<Vector3> v, int side, Span<Vector3> normals)
    {
        for (int row = 0; row < side; row++)
        {
            int up = Math.Min(row + 1, side - 1), down = Math.Max(row - 1, 0);
            for (int col = 0; col < side; col++)
            {
                int right = Math.Min(col + 1, side - 1), left = Math.Max(col - 1, 0);
                var alongRow = v[row * side + right] - v[row * side + left];
                var alongColumn = v[up * side + col] - v[down * side + col];
                var n = Vector3.Cross(alongColumn, alongRow);
                float len = n.Length();
                normals[row * side + col] = len > 1e-20f ? n / len : Vector3.UnitY;
            }
        }
    }
}
