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

    private Mesh _gpu;
    private bool _uploaded;
    private int _version = int.MinValue;
    private int _topology = int.MinValue;

    public Mesh Gpu => _gpu;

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
