using System.Numerics;
using Slime.Platform.Jobs;

namespace Slime.Platform.Graphics;

/// <summary>
/// A triangle mesh on the CPU. Front faces wind counter-clockwise. Positions change every frame for the jelly;
/// <see cref="Version"/> tells the backend what to upload again. Writes that do not fit the mesh are refused with
/// a log line and leave it as it was.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    // Scratch for the general tangent path, kept so the per-frame recalculation allocates nothing.
    private Vector3[] _tanAcc = [];
    private Vector3[] _bitanAcc = [];
    private int _gridLayoutTopology = -1;
    private int _gridLayoutSide;
    private bool _gridLayoutValid;
    private int _gridOrientation = 1;
    private GridNormals.Diagonal _gridDiagonal;

    public string name { get; set; } = "";
    public int vertexCount => _vertices.Length;
    public Bounds bounds { get; private set; }

    /// <summary>Bumped by every write of positions, normals or tangents; the backend re-uploads on change.</summary>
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
            if (_tangents.Length != _vertices.Length)
            {
                _tangents = new Vector4[_vertices.Length];
            }
            int maxIndex = _triangles.Length == 0 ? -1 : _triangles.Max();
            if (maxIndex >= _vertices.Length)
            {
                Log.Error("mesh", $"'{name}': {_vertices.Length} vertices leave triangle index {maxIndex} "
                    + "without a vertex; the triangles are dropped");
                _triangles = [];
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
            if (value.Length != 0 && value.Length != _vertices.Length)
            {
                Log.Error("mesh", $"'{name}': {value.Length} texture coordinates for {_vertices.Length} vertices; "
                    + "ignored");
                return;
            }
            _uv = (Vector2[])value.Clone();
            TopologyVersion++;
        }
    }

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            if (value.Length % 3 != 0)
            {
                Log.Error("mesh", $"'{name}': {value.Length} triangle indices is not a multiple of 3; ignored");
                return;
            }
            foreach (int i in value)
            {
                if ((uint)i >= (uint)_vertices.Length)
                {
                    Log.Error("mesh", $"'{name}': triangle index {i} is outside the {_vertices.Length} vertices; "
                        + "ignored");
                    return;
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
            if (value.Length != _vertices.Length)
            {
                Log.Error("mesh", $"'{name}': {value.Length} normals for {_vertices.Length} vertices; ignored");
                return;
            }
            _normals = (Vector3[])value.Clone();
            Version++;
        }
    }

    /// <summary>Tangents along +u; w = −1 where the texture is mirrored.</summary>
    public Vector4[] tangents
    {
        get => (Vector4[])_tangents.Clone();
        set
        {
            if (value.Length != _vertices.Length)
            {
                Log.Error("mesh", $"'{name}': {value.Length} tangents for {_vertices.Length} vertices; ignored");
                return;
            }
            _tangents = (Vector4[])value.Clone();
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
            Log.Error("mesh", $"'{name}': {positions.Length} positions for {_vertices.Length} vertices; ignored");
            return;
        }
        positions.CopyTo(_vertices);
        Version++;
    }

    /// <summary>Writable normals for recalculation outside the mesh; then <see cref="MarkChanged"/>.</summary>
    public Span<Vector3> NormalsForWrite => _normals;

    public Span<Vector3> VerticesForWrite => _vertices;

    public void MarkChanged() => Version++;

    /// <summary>Empties the mesh, so that new vertices and triangles of any count can follow.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _tangents = [];
        _uv = [];
        _triangles = [];
        bounds = default;
        TopologyVersion++;
        Version++;
    }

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

    /// <summary>
    /// The bounds as the union of boxes the caller took over disjoint parts of the positions it wrote, covering
    /// them all: the same box as <see cref="RecalculateBounds()"/>, whose min and max do not depend on order.
    /// </summary>
    public void RecalculateBounds(ReadOnlySpan<Bounds> parts)
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in parts)
        {
            min = Vector3.Min(min, part.min);
            max = Vector3.Max(max, part.max);
        }
        bounds = new Bounds(min, max);
    }

    /// <summary>Area-weighted face normals summed per vertex, normalised; they point out of the front faces.</summary>
    public void RecalculateNormals() => RecalculateNormals(null);

    /// <summary>As <see cref="RecalculateNormals()"/>; a grid's rows are shared out as jobs when given a scheduler.
    /// </summary>
    public void RecalculateNormals(JobScheduler? jobs)
    {
        if (IsGrid)
        {
            GridNormals.Compute(_vertices, GridSide, _gridOrientation, _gridDiagonal, _normals, jobs);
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

    /// <summary>
    /// <see cref="RecalculateNormals(JobScheduler?)"/> then <see cref="RecalculateTangents(JobScheduler?)"/>, with
    /// the same results; a grid whose u runs along its rows gets both in one pass over its rows.
    /// </summary>
    public void RecalculateNormalsAndTangents(JobScheduler? jobs)
    {
        int n = _vertices.Length;
        if (!IsGrid || _uv.Length != n || _normals.Length != n || _tangents.Length != n)
        {
            RecalculateNormals(jobs);
            RecalculateTangents(jobs);
            return;
        }
        int side = GridSide;
        float alongRow = _uv[1].X - _uv[0].X, alongColumn = _uv[side].X - _uv[0].X;
        if (MathF.Abs(alongRow) <= MathF.Abs(alongColumn))
        {
            RecalculateNormals(jobs);
            RecalculateTangents(jobs);
            return;
        }
        // The handedness reads the first vertex's normal: the first row's normals come first, on this thread,
        // and the pass writes the same values there again.
        GridNormals.ComputeRows(_vertices, side, _gridOrientation, _gridDiagonal, _normals, 0, 1);
        float handedness = Tangent.FromEdges(_vertices[1] - _vertices[0], _vertices[side] - _vertices[0],
            _uv[1] - _uv[0], _uv[side] - _uv[0], _normals[0]).W;
        GridNormals.ComputeWithTangents(_vertices, side, _gridOrientation, _gridDiagonal, _normals,
            alongRow > 0 ? 1f : -1f, handedness, _tangents, jobs);
        Version++;
    }

    /// <summary>Tangents along the texture's u direction, for normal mapping; run after the normals.</summary>
    public void RecalculateTangents() => RecalculateTangents(null);

    /// <summary>As <see cref="RecalculateTangents()"/>; a grid's rows are shared out as jobs when given a scheduler.
    /// </summary>
    public void RecalculateTangents(JobScheduler? jobs)
    {
        int n = _vertices.Length;
        if (_tangents.Length != n)
        {
            _tangents = new Vector4[n];
        }
        if (_uv.Length != n)
        {
            Array.Fill(_tangents, new Vector4(Vector3.UnitX, 1f));
            Version++;
            return;
        }
        if (IsGrid && _normals.Length == n)
        {
            int side = GridSide;
            float alongRow = _uv[1].X - _uv[0].X, alongColumn = _uv[side].X - _uv[0].X;
            if (MathF.Abs(alongRow) > MathF.Abs(alongColumn))
            {
                // u runs along the rows: the tangent is the row direction, no triangle walk needed. A regular
                // grid has one handedness, read once from the first cell.
                float handedness = Tangent.FromEdges(_vertices[1] - _vertices[0], _vertices[side] - _vertices[0],
                    _uv[1] - _uv[0], _uv[side] - _uv[0], _normals[0]).W;
                GridNormals.ComputeTangents(_vertices, _normals, side, _gridDiagonal, alongRow > 0 ? 1f : -1f,
                    handedness, _tangents, jobs);
                Version++;
                return;
            }
        }
        if (_tanAcc.Length != n)
        {
            _tanAcc = new Vector3[n];
            _bitanAcc = new Vector3[n];
        }
        Array.Clear(_tanAcc);
        Array.Clear(_bitanAcc);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if (!Tangent.Edges(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a], _uv[b] - _uv[a],
                    _uv[c] - _uv[a], out var tangent, out var bitangent))
            {
                continue;
            }
            _tanAcc[a] += tangent;
            _tanAcc[b] += tangent;
            _tanAcc[c] += tangent;
            _bitanAcc[a] += bitangent;
            _bitanAcc[b] += bitangent;
            _bitanAcc[c] += bitangent;
        }
        for (int i = 0; i < n; i++)
        {
            _tangents[i] = Tangent.Finish(_normals[i], _tanAcc[i], _bitanAcc[i]);
        }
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

    /// <summary>Normals and tangents come from the grid sums rather than the triangle walk.</summary>
    internal bool UsesGridSums => IsGrid;

    // A grid whose triangles the grid sums read exactly as the walk does; anything else takes the walk.
    private bool IsGrid
    {
        get
        {
            if (GridSide <= 1 || GridSide * GridSide != _vertices.Length)
            {
                return false;
            }
            if (_gridLayoutTopology != TopologyVersion || _gridLayoutSide != GridSide)
            {
                _gridLayoutValid = GridNormals.Layout(_triangles, GridSide, out _gridOrientation, out _gridDiagonal);
                _gridLayoutTopology = TopologyVersion;
                _gridLayoutSide = GridSide;
            }
            return _gridLayoutValid;
        }
    }
}
