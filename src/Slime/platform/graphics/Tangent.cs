using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>The tangent frame of two surface edges and their texture-coordinate deltas.</summary>
internal static class Tangent
{
    /// <summary>Unnormalised tangent (along +u) and bitangent (along +v); false for degenerate uv deltas.</summary>
    public static bool Edges(Vector3 e1, Vector3 e2, Vector2 d1, Vector2 d2, out Vector3 tangent, out Vector3 bitangent)
    {
        float det = d1.X * d2.Y - d2.X * d1.Y;
        if (MathF.Abs(det) < 1e-12f)
        {
            tangent = bitangent = default;
            return false;
        }
        float inv = 1f / det;
        tangent = (e1 * d2.Y - e2 * d1.Y) * inv;
        bitangent = (e2 * d1.X - e1 * d2.X) * inv;
        return true;
    }

    /// <summary>Orthonormalises a tangent against the normal; w = −1 where the texture is mirrored.</summary>
    public static Vector4 Finish(Vector3 normal, Vector3 tangent, Vector3 bitangent)
    {
        var t = tangent - normal * Vector3.Dot(normal, tangent);
        float len = t.Length();
        if (len <= 1e-20f)
        {
            return new Vector4(Vector3.UnitX, 1f);
        }
        t /= len;
        float w = Vector3.Dot(Vector3.Cross(normal, t), bitangent) < 0f ? -1f : 1f;
        return new Vector4(t, w);
    }

    public static Vector4 FromEdges(Vector3 e1, Vector3 e2, Vector2 d1, Vector2 d2, Vector3 normal) =>
        Edges(e1, e2, d1, d2, out var t, out var b) ? Finish(normal, t, b) : new Vector4(Vector3.UnitX, 1f);
}
