using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Graphics;

/// <summary>
/// Ray casts against a mesh in the object's world placement, giving the hit point and the interpolated texture
/// coordinate. Both faces count. A bounding-volume tree over the triangles keeps a cast to a few dozen triangle
/// tests; it follows the mesh when its positions change.
/// </summary>
public sealed class MeshCollider : Collider
{
    private MeshBvh _bvh = new();

    public Mesh? sharedMesh { get; set; }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var mesh = sharedMesh;
        float dirLength = ray.direction.Length();
        if (mesh == null || mesh.vertexCount == 0 || !(dirLength > 0) || !(maxDistance >= 0))
        {
            return false;
        }
        // The ray goes into local space instead of every vertex into world space. The local direction is not
        // unit, but the ray parameter stays the same on both sides, so distances are measured in world units.
        var toLocal = transform.worldToLocalMatrix;
        var worldDir = ray.direction / dirLength;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(worldDir, toLocal);
        _bvh.Sync(mesh);
        float maxT = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_bvh.Raycast(mesh, o, d, maxT, out float t, out int tri, out float bu, out float bv))
        {
            return false;
        }
        var tris = mesh.Triangles;
        var uv = mesh.UV;
        var texCoord = Vector2.Zero;
        if (uv.Length == mesh.vertexCount)
        {
            float w = 1 - bu - bv;
            texCoord = uv[tris[tri]] * w + uv[tris[tri + 1]] * bu + uv[tris[tri + 2]] * bv;
        }
        hit = new RaycastHit(this, ray.origin + worldDir * t, t, texCoord);
        return true;
    }

    protected internal override void OnCloned(CloneMap map) => _bvh = new MeshBvh();
}
