/*
 * Solves o + d·t = a + u·e1 + v·e2, returning at the first unknown that rules a hit out.
 */
using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>Ray–triangle intersection.</summary>
internal static class Triangle
{
    // Möller–Trumbore, both faces: a finger may touch a mesh from either side.
    public static bool Intersect(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c,
        out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero, the ray runs parallel to the triangle's plane or the triangle has almost no
        // area.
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
        // Beyond the edge from b to c the sum exceeds 1: u = 0.7, v = 0.6 misses.
        if (v < 0 || u + v > 1)
        {
            return false;
        }
        t = Vector3.Dot(e2, q) * inv;
        // A negative t lies behind the origin; u and v stay set even then.
        return t >= 0;
    }
}
