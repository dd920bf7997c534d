using System.Numerics;

namespace Slime.Desktop.Graphics;

/// <summary>
/// Splits a mesh of many small triangles, for the eye of one camera, into a body and its outline: the front
/// triangles that touch the outline (a back face or an open edge next to them) and a few rows of front triangles
/// inwards from those. The software renderer rasterises multisampled triangles several times slower than plain ones, and
/// inside a connected surface multisampling changes nothing one can see; so the body (everything but the
/// triangles on the outline) goes in plain and the outline ring again with multisampling. The ring overlaps the
/// body by one row, so that every sample of a pixel the two share is written by one of them.
/// </summary>
internal sealed class OutlineSplit
{
    private readonly int[] _triangles;
    private readonly int[] _neighbours;
    private readonly byte[] _level;
    private readonly int _maxRing;

    // Rows of the ring, counted from the outline inwards.
    private const byte Rows = 6;

    /// <param name="triangles">Vertex indices, three per triangle, front faces counter-clockwise.</param>
    public OutlineSplit(ReadOnlySpan<int> triangles, int maxRing)
    {
        _triangles = triangles.ToArray();
        int count = _triangles.Length / 3;
        _neighbours = new int[count * 3];
        _level = new byte[count];
        _maxRing = maxRing;
        var edges = new Dictionary<long, int>(_triangles.Length);
        Array.Fill(_neighbours, -1);
        for (int t = 0; t < count; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = _triangles[3 * t + k], b = _triangles[3 * t + (k + 1) % 3];
                long key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
                if (edges.Remove(key, out int other))
                {
                    int t2 = other / 3, k2 = other % 3;
                    _neighbours[3 * t + k] = t2;
                    _neighbours[3 * t2 + k2] = t;
                }
                else
                {
                    edges[key] = 3 * t + k;
                }
            }
        }
    }

    public int TriangleCount => _level.Length;

    /// <summary>
    /// Sorts the triangles for a camera at <paramref name="eye"/> (in the mesh's own space): the body's indices go
    /// into <paramref name="body"/> (the rest of it filled with degenerate triangles), the ring's triangles are
    /// listed in <paramref name="ring"/>. False when the ring would be larger than allowed: draw the mesh whole.
    /// </summary>
    public bool Split(ReadOnlySpan<Vector3> positions, Vector3 eye, Span<ushort> body, List<int> ring)
    {
        int count = _level.Length;
        const byte Back = 255, Outline = 1, Inside = 0;
        for (int t = 0; t < count; t++)
        {
            var a = positions[_triangles[3 * t]];
            var n = Vector3.Cross(positions[_triangles[3 * t + 1]] - a, positions[_triangles[3 * t + 2]] - a);
            _level[t] = Vector3.Dot(n, eye - a) > 0 ? Inside : Back;
        }
        ring.Clear();
        for (int t = 0; t < count; t++)
        {
            if (_level[t] == Inside && TouchesBack(t, Back))
            {
                _level[t] = Outline;
                ring.Add(t);
            }
        }
        // Near the outline the surface turns edge-on and its rows shrink below a pixel: widen the ring by rows
        // until it is wider than a pixel; only its last row is drawn by the body too.
        int from = 0;
        for (byte level = Outline + 1; level <= Rows; level++)
        {
            int to = ring.Count;
            for (int i = from; i < to; i++)
            {
                int t = ring[i];
                for (int k = 0; k < 3; k++)
                {
                    int n = _neighbours[3 * t + k];
                    if (n >= 0 && _level[n] == Inside)
                    {
                        _level[n] = level;
                        ring.Add(n);
                    }
                }
            }
            from = to;
        }
        if (ring.Count > _maxRing)
        {
            return false;
        }
        int at = 0;
        for (int t = 0; t < count; t++)
        {
            if (_level[t] == Inside || _level[t] == Rows)
            {
                body[at++] = (ushort)_triangles[3 * t];
                body[at++] = (ushort)_triangles[3 * t + 1];
                body[at++] = (ushort)_triangles[3 * t + 2];
            }
        }
        body[at..].Clear();
        return true;
    }

    /// <summary>The vertex indices of triangle <paramref name="t"/>.</summary>
    public (int A, int B, int C) Corners(int t) => (_triangles[3 * t], _triangles[3 * t + 1], _triangles[3 * t + 2]);

    private bool TouchesBack(int t, byte back)
    {
        for (int k = 0; k < 3; k++)
        {
            int n = _neighbours[3 * t + k];
            if (n < 0 || _level[n] == back)
            {
                return true;
            }
        }
        return false;
    }
}
