using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>
/// Normals and tangents of a row-by-row grid from central differences of its neighbours: the same smooth result
/// as summing the faces, without walking triangles.
/// </summary>
internal static class GridNormals
{
    /// <summary>
    /// Which side of the grid faces front, read from one triangle's winding in (column, row) index space:
    /// +1 when front faces see cross(along column, along row), −1 for the other way round.
    /// </summary>
    public static int Orientation(ReadOnlySpan<int> triangles, int side)
    {
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            int cross = (b % side - a % side) * (c / side - a / side) - (b / side - a / side) * (c % side - a % side);
            if (cross != 0)
            {
                return cross > 0 ? -1 : 1;
            }
        }
        return 1;
    }

    public static void Compute(ReadOnlySpan<Vector3> v, int side, int orientation, Span<Vector3> normals)
    {
        for (int row = 0; row < side; row++)
        {
            int up = Math.Min(row + 1, side - 1) * side, down = Math.Max(row - 1, 0) * side, here = row * side;
            for (int col = 0; col < side; col++)
            {
                int right = Math.Min(col + 1, side - 1), left = Math.Max(col - 1, 0);
                var alongRow = v[here + right] - v[here + left];
                var alongColumn = v[up + col] - v[down + col];
                var n = Vector3.Cross(alongColumn, alongRow) * orientation;
                float len = n.Length();
                normals[here + col] = len > 1e-20f ? n / len : Vector3.UnitY;
            }
        }
    }

    /// <summary>Tangents along +u, orthogonal to the normals; w is the handedness of (normal, tangent, +v).</summary>
    public static void ComputeTangents(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector3> normals,
        int side, Span<Vector4> tangents)
    {
        for (int row = 0; row < side; row++)
        {
            int up = Math.Min(row + 1, side - 1) * side, down = Math.Max(row - 1, 0) * side, here = row * side;
            for (int col = 0; col < side; col++)
            {
                int right = here + Math.Min(col + 1, side - 1), left = here + Math.Max(col - 1, 0);
                tangents[here + col] = Tangent.FromEdges(
                    v[right] - v[left], v[up + col] - v[down + col],
                    uv[right] - uv[left], uv[up + col] - uv[down + col], normals[here + col]);
            }
        }
    }
}
