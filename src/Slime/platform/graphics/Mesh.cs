using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>
/// A triangle mesh on the CPU. Front faces wind counter-clockwise. Positions change every frame for the jelly;
/// <see cref="Version"/> tells the backend what to upload again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public string name { get; set; } = "";
    public int vertexCount => _vertices.Length;
    public Bounds bounds { get; private set; }

    /// <summary>Bumped by every write of positions or normals; the backend re-uploads on change.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the topology (vertex count, triangles, texture coordinates) changes.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>The backend's GPU resource, if any.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Set by grid builders: side × side vertices listed row by row, enabling the grid fast paths.</summary>
    public int GridSide { get; set; }

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])value.Clone();
            if (_normals.Length != _vertices.Length)
            {
                _normals = new Vector3[_vertices.Length];
            }
            TopologyVersion++;
            Version++;
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = (Vector2[])value.Clone();
            TopologyVersion++;
        }
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            foreach (int i in value)
            {
                if ((uint)i >= (uint)_vertices.Length)
                {
                    throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices");
                }
            }
            _triangles = (int[])value.Clone();
            TopologyVersion++;
        }
    }

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            _normals = (Vector3[])value.Clone();
            Version++;
        }
    }

    /// <summary>Direct views for per-frame work and the backend: no copies.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector4> Tangents => _tangents;
    public ReadOnlySpan<Vector2> UV => _uv;
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>Writes every vertex position (same count as the mesh has).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != _vertices.Length)
        {
            throw new ArgumentException($"{positions.Length} positions for a mesh of {_vertices.Length} vertices");
        }
        positions.CopyTo(_vertices);
        Version++;
    }

    /// <summary>Writable view of the normals, for fast recalculation outside the mesh; call <see cref="MarkChanged"/>.</summary>
    public Span<Vector3> NormalsForWrite => _normals;

    public Span<Vector3> VerticesForWrite => _vertices;

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = new Bounds(min, max);
    }

    /// <summary>Area-weighted face normals summed per vertex, then normalised.</summary>
    public void RecalculateNormals()
    {
        if (GridSide > 1 && GridSide * GridSide == _vertices.Length)
        {
            GridNormals.Compute(_vertices, GridSide, _normals);
            Version++;
            return;
        }
        Array.Clear(_normals);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }
        for (int i = 0; i < _normals.Length; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-20f ? _normals[i] / len : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>Tangents along the texture's u direction, for normal mapping.</summary>
    public void RecalculateTangents()
    {
        if (_tangents.Length != _vertices.Length)
        {
            _tangents = new Vector4[_vertices.Length];
        }
        if (_uv.Length != _vertices.Length)
        {
            return;
        }
        int side = GridSide;
        if (side > 1 && side * side == _vertices.Length && _normals.Length == _vertices.Length)
        {
            // A grid whose u runs along its rows: the tangent is the row direction, no triangle walk needed.
            float alongRow = _uv[1].X - _uv[0].X, alongColumn = _uv[side].X - _uv[0].X;
            if (MathF.Abs(alongRow) > MathF.Abs(alongColumn))
            {
                GridNormals.ComputeTangents(_vertices, _normals, side, alongRow > 0 ? 1f : -1f, _tangents);
                Version++;
                return;
            }
        }
        var acc = System.Buffers.ArrayPool<Vector3>.Shared.Rent(_vertices.Length);
        Array.Clear(acc, 0, _vertices.Length);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            Vector3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
            Vector2 d1 = _uv[b] - _uv[a], d2 = _uv[c] - _uv[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }
            var tangent = (e1 * d2.Y - e2 * d1.Y) / det;
            acc[a] += tangent;
            acc[b] += tangent;
            acc[c] += tangent;
        }
        for (int i = 0; i < _vertices.Length; i++)
        {
            var n = _normals[i];
            var tan = acc[i] - n * Vector3.Dot(n, acc[i]);
            float len = tan.Length();
            tan = len > 1e-20f ? tan / len : Vector3.UnitX;
            _tangents[i] = new Vector4(tan, 1f);
        }
        System.Buffers.ArrayPool<Vector3>.Shared.Return(acc);
        Version++;
    }

    public Mesh Clone()
    {
        var copy = new Mesh { name = name, GridSide = GridSide };
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._normals = (Vector3[])_normals.Clone();
        copy._tangents = (Vector4[])_tangents.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        copy._triangles = (int[])_triangles.Clone();
        copy.bounds = bounds;
        return copy;
    }
}
