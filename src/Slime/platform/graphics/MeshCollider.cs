using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>
/// Ray casts against a mesh in the object's world placement, giving the hit point and the interpolated texture
/// coordinate. It tests the mesh it was given (its rest shape), not the mesh as the jelly deforms it.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh { get; set; }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh == null || mesh.vertexCount == 0)
        {
            return false;
        }
        // Work in local space: one inverse transform of the ray instead of one per vertex.
        var toLocal = transform.worldToLocalMatrix;
        var toWorld = transform.localToWorldMatrix;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var uv = mesh.UV;
        float best = float.MaxValue;
        int bestTri = -1;
        float bestU = 0, bestV = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if (Intersect(o, d, v[tris[t]], v[tris[t + 1]], v[tris[t + 2]], out float dist, out float bu, out float bv)
                && dist < best)
            {
                best = dist;
                bestTri = t;
                bestU = bu;
                bestV = bv;
            }
        }
        if (bestTri < 0)
        {
            return false;
        }
        var localPoint = o + d * best;
        var worldPoint = Vector3.Transform(localPoint, toWorld);
        float worldDistance = Vector3.Distance(ray.origin, worldPoint);
        if (worldDistance > maxDistance)
        {
            return false;
        }
        var texCoord = Vector2.Zero;
        if (uv.Length == mesh.vertexCount)
        {
            float w = 1 - bestU - bestV;
            texCoord = uv[tris[bestTri]] * w + uv[tris[bestTri + 1]] * bestU + uv[tris[bestTri + 2]] * bestV;
        }
        hit = new RaycastHit(this, worldPoint, worldDistance, texCoord);
        return true;
    }

    // Möller–Trumbore, both faces: a finger may touch a mesh from either side.
    private static bool Intersect(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c,
        out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
