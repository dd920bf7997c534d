using System.Numerics;
using Raylib_cs;
using Slime.Platform;

namespace Slime.Desktop.Graphics;

/// <summary>
/// The GPU copy of one platform mesh: dynamic buffers, updated in place when the mesh's positions, normals or
/// tangents change and made again when its topology changes. Indices are 16-bit, so a grid of more vertices is
/// split into bands of whole rows, each its own GPU mesh; neighbouring bands share their boundary row, and since
/// the normals and tangents come from the whole grid, the shared row is the same in both and the joins do not show.
/// </summary>
internal sealed class RaylibMeshBuffer
{
    /// <summary>Indices are 16-bit.</summary>
    public const int MaxVertices = 65536;

    private readonly List<Piece> _pieces = new();
    private int _version = int.MinValue;
    private int _topology = int.MinValue;

    /// <summary>The GPU meshes to draw, one per band (a single one for a mesh that fits).</summary>
    public IReadOnlyList<Piece> Pieces => _pieces;

    /// <summary>Brings the GPU copy up to date; false when the mesh cannot be drawn (said once per topology).</summary>
    public bool Sync(Slime.Platform.Graphics.Mesh mesh)
    {
        if (mesh.TopologyVersion != _topology)
        {
            Unload();
            _topology = mesh.TopologyVersion;
            _version = mesh.Version;
            if (mesh.vertexCount <= MaxVertices)
            {
                Upload(mesh, 0, mesh.vertexCount, mesh.Triangles);
                return true;
            }
            int side = mesh.GridSide;
            if (side < 2 || side * side != mesh.vertexCount || side > MaxVertices / 2)
            {
                Log.Error("renderer", $"mesh '{mesh.name}' has {mesh.vertexCount} vertices, more than the "
                    + $"{MaxVertices} that 16-bit indices reach, and is not a grid that can be split; not drawn");
                return false;
            }
            UploadBands(mesh, side);
            return true;
        }
        if (_pieces.Count == 0)
        {
            return false;
        }
        if (mesh.Version != _version)
        {
            _version = mesh.Version;
            foreach (var piece in _pieces)
            {
                Raylib.UpdateMeshBuffer(piece.Gpu, 0, mesh.Vertices.Slice(piece.First, piece.Count), 0);
                if (mesh.Normals.Length == mesh.vertexCount)
                {
                    Raylib.UpdateMeshBuffer(piece.Gpu, 2, mesh.Normals.Slice(piece.First, piece.Count), 0);
                }
                if (mesh.Tangents.Length == mesh.vertexCount)
                {
                    Raylib.UpdateMeshBuffer(piece.Gpu, 4, mesh.Tangents.Slice(piece.First, piece.Count), 0);
                }
            }
        }
        return true;
    }

    public void Unload()
    {
        foreach (var piece in _pieces)
        {
            Raylib.UnloadMesh(piece.Gpu);
        }
        _pieces.Clear();
    }

    /// <summary>
    /// Bands of at most <see cref="MaxVertices"/> / side rows, each starting on the last row of the one before, so
    /// that every cell lies in exactly one band: the one holding its upper row.
    /// </summary>
    private void UploadBands(Slime.Platform.Graphics.Mesh mesh, int side)
    {
        var all = mesh.Triangles;
        int step = MaxVertices / side - 1;
        int bands = (side - 2) / step + 1;
        var triangles = new List<int>[bands];
        for (int k = 0; k < bands; k++)
        {
            triangles[k] = new List<int>();
        }
        int dropped = 0;
        for (int t = 0; t + 2 < all.Length; t += 3)
        {
            int a = all[t], b = all[t + 1], c = all[t + 2];
            int top = Math.Min(a, Math.Min(b, c)) / side, bottom = Math.Max(a, Math.Max(b, c)) / side;
            int k = Math.Min(top / step, bands - 1);
            if (bottom > k * step + step)
            {
                dropped++;
                continue;
            }
            int first = k * step * side;
            triangles[k].Add(a - first);
            triangles[k].Add(b - first);
            triangles[k].Add(c - first);
        }
        if (dropped > 0)
        {
            Log.Error("renderer", $"mesh '{mesh.name}': {dropped} triangles span more rows than a band; not drawn");
        }
        for (int k = 0; k < bands; k++)
        {
            int firstRow = k * step;
            int rows = Math.Min(step + 1, side - firstRow);
            Upload(mesh, firstRow * side, rows * side, triangles[k].ToArray(), rebased: true);
        }
    }

    private void Upload(Slime.Platform.Graphics.Mesh mesh, int first, int count, ReadOnlySpan<int> tris,
        bool rebased = false)
    {
        var gpu = new Mesh(count, tris.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocTangents();
        gpu.AllocIndices();
        mesh.Vertices.Slice(first, count).CopyTo(gpu.VerticesAs<Vector3>());
        CopyOr(Slice(mesh.Normals, first, count, mesh.vertexCount), gpu.NormalsAs<Vector3>(), Vector3.UnitY);
        CopyOr(Slice(mesh.UV, first, count, mesh.vertexCount), gpu.TexCoordsAs<Vector2>(), Vector2.Zero);
        CopyOr(Slice(mesh.Tangents, first, count, mesh.vertexCount), gpu.TangentsAs<Vector4>(), new Vector4(1, 0, 0, 1));
        var indices = gpu.IndicesAs<ushort>();
        int offset = rebased ? 0 : first;
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)(tris[i] - offset);
        }
        Raylib.UploadMesh(ref gpu, true);
        _pieces.Add(new Piece(gpu, first, count));
    }

    // A missing array (length other than the mesh's) stays missing, so the copy falls back to its default.
    private static ReadOnlySpan<T> Slice<T>(ReadOnlySpan<T> from, int first, int count, int vertexCount) =>
        from.Length == vertexCount ? from.Slice(first, count) : ReadOnlySpan<T>.Empty;

    private static void CopyOr<T>(ReadOnlySpan<T> from, Span<T> to, T missing) where T : struct
    {
        if (from.Length == to.Length)
        {
            from.CopyTo(to);
        }
        else
        {
            to.Fill(missing);
        }
    }

    /// <summary>One GPU mesh and the vertices of the platform mesh it holds.</summary>
    internal readonly record struct Piece(Mesh Gpu, int First, int Count);
}
