using System.Numerics;
using Raylib_cs;

namespace Slime.Desktop.Graphics;

/// <summary>
/// The outline of one GPU piece for the current camera (see <see cref="OutlineSplit"/>): its body's indices are
/// written into the piece's own index buffer, its ring into a small mesh of its own, drawn with multisampling.
/// </summary>
internal sealed class OutlineRing
{
    // Below this many triangles a piece is drawn whole: the split would save little.
    private const int FromTriangles = 2048;

    // A ring longer than this share of the triangles (a crumpled surface) is not worth it: the piece goes whole.
    private const int MaxRingShare = 4;

    private readonly OutlineSplit _splitter;
    private readonly int[] _all;
    private readonly ushort[] _body;
    private readonly List<int> _ringTriangles = new();
    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Vector4[] _tangents;
    private readonly Vector2[] _uv;
    private Mesh _ring;
    private int _version = int.MinValue;
    private Vector3 _eye;
    private bool _isSplit;

    private OutlineRing(int[] triangles)
    {
        _all = triangles;
        int maxRing = triangles.Length / 3 / MaxRingShare;
        _splitter = new OutlineSplit(triangles, maxRing);
        _body = new ushort[triangles.Length];
        _positions = new Vector3[3 * maxRing];
        _normals = new Vector3[3 * maxRing];
        _tangents = new Vector4[3 * maxRing];
        _uv = new Vector2[3 * maxRing];
        _ring = new Mesh(3 * maxRing, maxRing);
        _ring.AllocVertices();
        _ring.AllocNormals();
        _ring.AllocTexCoords();
        _ring.AllocTangents();
        Raylib.UploadMesh(ref _ring, true);
    }

    /// <summary>The ring of the latest split; null while the piece is drawn whole.</summary>
    public Mesh? Ring => _isSplit ? _ring : null;

    /// <summary>A ring for a piece of these triangles (vertex indices less <paramref name="offset"/>), or null.</summary>
    public static OutlineRing? For(ReadOnlySpan<int> triangles, int offset)
    {
        if (triangles.Length / 3 < FromTriangles)
        {
            return null;
        }
        var local = new int[triangles.Length];
        for (int i = 0; i < local.Length; i++)
        {
            local[i] = triangles[i] - offset;
        }
        return new OutlineRing(local);
    }

    /// <summary>
    /// Splits the piece for a camera at <paramref name="eye"/> in the mesh's space, once per mesh version and eye.
    /// <paramref name="gpu"/> is the piece's mesh, whose index buffer takes the body.
    /// </summary>
    public unsafe void SplitFor(Slime.Platform.Graphics.Mesh mesh, int first, int count, Mesh gpu, Vector3 eye)
    {
        if (_version == mesh.Version && _eye == eye)
        {
            return;
        }
        _version = mesh.Version;
        _eye = eye;
        var positions = mesh.Vertices.Slice(first, count);
        bool wasSplit = _isSplit;
        _isSplit = _splitter.Split(positions, eye, _body, _ringTriangles);
        if (!_isSplit)
        {
            if (wasSplit)
            {
                for (int i = 0; i < _body.Length; i++)
                {
                    _body[i] = (ushort)_all[i];
                }
                WriteBody(gpu);
            }
            return;
        }
        WriteBody(gpu);
        var normals = mesh.Normals.Length == mesh.vertexCount ? mesh.Normals.Slice(first, count) : default;
        var tangents = mesh.Tangents.Length == mesh.vertexCount ? mesh.Tangents.Slice(first, count) : default;
        var uv = mesh.UV.Length == mesh.vertexCount ? mesh.UV.Slice(first, count) : default;
        int at = 0;
        foreach (int t in _ringTriangles)
        {
            var (a, b, c) = _splitter.Corners(t);
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                _positions[at] = positions[v];
                _normals[at] = normals.IsEmpty ? Vector3.UnitY : normals[v];
                _tangents[at] = tangents.IsEmpty ? new Vector4(1, 0, 0, 1) : tangents[v];
                _uv[at] = uv.IsEmpty ? Vector2.Zero : uv[v];
                at++;
            }
        }
        Raylib.UpdateMeshBuffer(_ring, Mesh.VboIdIndexVertices, _positions.AsSpan(0, at), 0);
        Raylib.UpdateMeshBuffer(_ring, Mesh.VboIdIndexTexCoords, _uv.AsSpan(0, at), 0);
        Raylib.UpdateMeshBuffer(_ring, Mesh.VboIdIndexNormals, _normals.AsSpan(0, at), 0);
        Raylib.UpdateMeshBuffer(_ring, Mesh.VboIdIndexTangents, _tangents.AsSpan(0, at), 0);
        _ring.VertexCount = at;
    }

    public void Unload()
    {
        Raylib.UnloadMesh(_ring);
        _ring = default;
        _isSplit = false;
    }

    private unsafe void WriteBody(Mesh gpu)
    {
        fixed (ushort* p = _body)
        {
            Rlgl.UpdateVertexBufferElements(gpu.VboId[Mesh.VboIdIndexIndices], p, _body.Length * sizeof(ushort), 0);
        }
    }
}
