using System.Numerics;
using Raylib_cs;
using Slime.Platform;

namespace Slime.Desktop.Graphics;

/// <summary>
/// The GPU copy of one platform mesh: dynamic buffers, updated in place when the mesh's positions, normals or
/// tangents change and made again when its topology changes.
/// </summary>
internal sealed class RaylibMeshBuffer
{
    /// <summary>Indices are 16-bit.</summary>
    public const int MaxVertices = 65536;

    // Meshes with this many triangles are drawn as a plain body and a multisampled outline.
    private const int SplitFromTriangles = 2048;
    private const int MaxRingShare = 4;

    private Mesh _gpu;
    private bool _uploaded;
    private OutlineSplit? _split;
    private Mesh _ring;
    private ushort[] _body = [];
    private readonly List<int> _ringTriangles = new();
    private Vector3[] _ringPositions = [];
    private Vector3[] _ringNormals = [];
    private Vector4[] _ringTangents = [];
    private Vector2[] _ringUv = [];
    private int _splitVersion = int.MinValue;
    private Vector3 _splitEye;
    private bool _splitNow;
    private int _version = int.MinValue;
    private int _topology = int.MinValue;

    public Mesh Gpu => _gpu;

    /// <summary>The outline ring of the latest <see cref="SplitFor"/>, or null when the mesh is drawn whole.</summary>
    public Mesh? Ring => _splitNow ? _ring : null;

    /// <summary>
    /// For a large mesh, splits it into a body (this buffer's own triangles from now on) and an outline ring for
    /// a camera at <paramref name="eye"/> in the mesh's space; a small one, or one whose outline is too long, is
    /// drawn whole. Call after <see cref="Sync"/>, before drawing.
    /// </summary>
    public unsafe void SplitFor(Slime.Platform.Graphics.Mesh mesh, Vector3 eye)
    {
        if (_split == null)
        {
            return;
        }
        if (_splitVersion == mesh.Version && _splitEye == eye)
        {
            return;
        }
        bool wasSplit = _splitNow;
        _splitVersion = mesh.Version;
        _splitEye = eye;
        _splitNow = _split.Split(mesh.Vertices, eye, _body, _ringTriangles);
        if (!_splitNow)
        {
            if (wasSplit)
            {
                WriteIndices(mesh.Triangles);
            }
            return;
        }
        fixed (ushort* p = _body)
        {
            Rlgl.UpdateVertexBufferElements(_gpu.VboId[Mesh.VboIdIndexIndices], p, _body.Length * sizeof(ushort), 0);
        }
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var tangents = mesh.Tangents;
        var uv = mesh.UV;
        int at = 0;
        foreach (int t in _ringTriangles)
        {
            var (a, b, c) = _split.Corners(t);
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                _ringPositions[at] = positions[v];
                _ringNormals[at] = v < normals.Length ? normals[v] : Vector3.UnitY;
                _ringTangents[at] = v < tangents.Length ? tangents[v] : new Vector4(1, 0, 0, 1);
                _ringUv[at] = v < uv.Length ? uv[v] : Vector2.Zero;
                at++;
            }
        }
        Raylib.UpdateMeshBuffer(_ring, Mesh.VboIdIndexVertices, _ringPositions.AsSpan(0, at), 0);
        Raylib.UpdateMeshBuffer(_ring, Mesh.VboIdIndexTexCoords, _ringUv.AsSpan(0, at), 0);
        Raylib.UpdateMeshBuffer(_ring, Mesh.VboIdIndexNormals, _ringNormals.AsSpan(0, at), 0);
        Raylib.UpdateMeshBuffer(_ring, Mesh.VboIdIndexTangents, _ringTangents.AsSpan(0, at), 0);
        _ring.VertexCount = at;
    }

    private unsafe void WriteIndices(ReadOnlySpan<int> tris)
    {
        for (int i = 0; i < _body.Length; i++)
        {
            _body[i] = (ushort)tris[i];
        }
        fixed (ushort* p = _body)
        {
            Rlgl.UpdateVertexBufferElements(_gpu.VboId[Mesh.VboIdIndexIndices], p, _body.Length * sizeof(ushort), 0);
        }
    }

    /// <summary>Brings the GPU copy up to date; false when the mesh cannot be drawn (said once per topology).</summary>
    public bool Sync(Slime.Platform.Graphics.Mesh mesh)
    {
        if (mesh.TopologyVersion != _topology)
        {
            Unload();
            _topology = mesh.TopologyVersion;
            _version = mesh.Version;
            if (mesh.vertexCount > MaxVertices)
            {
                Log.Error("renderer", $"mesh '{mesh.name}' has {mesh.vertexCount} vertices, more than the "
                    + $"{MaxVertices} that 16-bit indices reach; not drawn");
                return false;
            }
            Upload(mesh);
            return true;
        }
        if (!_uploaded)
        {
            return false;
        }
        if (mesh.Version != _version)
        {
            _version = mesh.Version;
            Raylib.UpdateMeshBuffer(_gpu, 0, mesh.Vertices, 0);
            if (mesh.Normals.Length == mesh.vertexCount)
            {
                Raylib.UpdateMeshBuffer(_gpu, 2, mesh.Normals, 0);
            }
            if (mesh.Tangents.Length == mesh.vertexCount)
            {
                Raylib.UpdateMeshBuffer(_gpu, 4, mesh.Tangents, 0);
            }
        }
        return true;
    }

    public void Unload()
    {
        if (_uploaded)
        {
            Raylib.UnloadMesh(_gpu);
            _gpu = default;
            _uploaded = false;
        }
        if (_split != null)
        {
            Raylib.UnloadMesh(_ring);
            _ring = default;
            _split = null;
            _splitNow = false;
            _splitVersion = int.MinValue;
        }
    }

    private void Upload(Slime.Platform.Graphics.Mesh mesh)
    {
        var tris = mesh.Triangles;
        _gpu = new Mesh(mesh.vertexCount, tris.Length / 3);
        _gpu.AllocVertices();
        _gpu.AllocNormals();
        _gpu.AllocTexCoords();
        _gpu.AllocTangents();
        _gpu.AllocIndices();
        mesh.Vertices.CopyTo(_gpu.VerticesAs<Vector3>());
        CopyOr(mesh.Normals, _gpu.NormalsAs<Vector3>(), Vector3.UnitY);
        CopyOr(mesh.UV, _gpu.TexCoordsAs<Vector2>(), Vector2.Zero);
        CopyOr(mesh.Tangents, _gpu.TangentsAs<Vector4>(), new Vector4(1, 0, 0, 1));
        var indices = _gpu.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)tris[i];
        }
        Raylib.UploadMesh(ref _gpu, true);
        _uploaded = true;
        if (tris.Length / 3 >= SplitFromTriangles)
        {
            UploadRing(tris);
        }
    }

    private void UploadRing(ReadOnlySpan<int> tris)
    {
        _split = new OutlineSplit(tris, tris.Length / 3 / MaxRingShare);
        int vertices = 3 * (tris.Length / 3 / MaxRingShare);
        _body = new ushort[tris.Length];
        _ringPositions = new Vector3[vertices];
        _ringNormals = new Vector3[vertices];
        _ringTangents = new Vector4[vertices];
        _ringUv = new Vector2[vertices];
        _ring = new Mesh(vertices, vertices / 3);
        _ring.AllocVertices();
        _ring.AllocNormals();
        _ring.AllocTexCoords();
        _ring.AllocTangents();
        Raylib.UploadMesh(ref _ring, true);
    }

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
}
