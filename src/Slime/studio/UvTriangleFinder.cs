using System.Numerics;

namespace Slime.Studio;

/// <summary>
/// Finds the triangle of a mesh that covers a point of texture space, and the point's barycentric weights in it,
/// through a coarse grid of buckets over texture space. A point no triangle covers takes the nearest one's
/// clamped weights.
/// </summary>
internal sealed class UvTriangleFinder
{
    private const int Cells = 64;

    private readonly Vector2[] _uv;
    private readonly int[] _triangles;
    private readonly int[] _start = new int[Cells * Cells + 1];
    private readonly int[] _items;

    public UvTriangleFinder(ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> triangles)
    {
        _uv = uv.ToArray();
        _triangles = triangles.ToArray();
        int count = _triangles.Length / 3;
        var counts = new int[Cells * Cells];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 0 ? counts : (int[])_start.Clone();
            for (int t = 0; t < count; t++)
            {
                if (!Box(t, out int x0, out int y0, out int x1, out int y1))
                {
                    continue;
                }
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        if (pass == 0)
                        {
                            counts[y * Cells + x]++;
                        }
                        else
                        {
                            _items![fill[y * Cells + x]++] = t;
                        }
                    }
                }
            }
            if (pass == 0)
            {
                for (int c = 0; c < counts.Length; c++)
                {
                    _start[c + 1] = _start[c] + counts[c];
                }
                _items = new int[_start[^1]];
            }
        }
        _items ??= [];
    }

    /// <summary>The triangle's corners and the weights of <paramref name="at"/> in it.</summary>
    public void Find(Vector2 at, out AddInLayer.Int3 corners, out Vector3 weights)
    {
        int cx = Cell(at.X), cy = Cell(at.Y);
        float best = float.MaxValue;
        corners = default;
        weights = new Vector3(1, 0, 0);
        if (_items.Length == 0)
        {
            return;
        }
        // The point's own bucket first; around it only when no triangle there covers it.
        for (int ring = 0; ring < Cells && best > 0; ring++)
        {
            for (int y = Math.Max(0, cy - ring); y <= Math.Min(Cells - 1, cy + ring); y++)
            {
                for (int x = Math.Max(0, cx - ring); x <= Math.Min(Cells - 1, cx + ring); x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(y - cy)) != ring)
                    {
                        continue;
                    }
                    int cell = y * Cells + x;
                    for (int k = _start[cell]; k < _start[cell + 1]; k++)
                    {
                        int t = _items[k];
                        var w = Weights(t, at);
                        // How far outside the triangle the point lies, in weight: 0 inside.
                        float outside = MathF.Max(0, -w.X) + MathF.Max(0, -w.Y) + MathF.Max(0, -w.Z);
                        if (outside < best)
                        {
                            best = outside;
                            corners = new AddInLayer.Int3(_triangles[3 * t], _triangles[3 * t + 1], _triangles[3 * t + 2]);
                            var c = Vector3.Max(w, Vector3.Zero);
                            float sum = c.X + c.Y + c.Z;
                            weights = sum > 0 ? c / sum : new Vector3(1, 0, 0);
                        }
                    }
                }
            }
            // A bucket's neighbours can hold a closer triangle than a far one found in it: one more ring settles it.
            if (best < float.MaxValue && best > 0 && ring > 0)
            {
                break;
            }
        }
    }

    private Vector3 Weights(int t, Vector2 p)
    {
        var a = _uv[_triangles[3 * t]];
        var b = _uv[_triangles[3 * t + 1]];
        var c = _uv[_triangles[3 * t + 2]];
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        float d = v0.X * v1.Y - v1.X * v0.Y;
        if (MathF.Abs(d) < 1e-20f)
        {
            return new Vector3(-1, -1, -1);
        }
        float wb = (v2.X * v1.Y - v1.X * v2.Y) / d;
        float wc = (v0.X * v2.Y - v2.X * v0.Y) / d;
        return new Vector3(1 - wb - wc, wb, wc);
    }

    private bool Box(int t, out int x0, out int y0, out int x1, out int y1)
    {
        int i = 3 * t;
        if ((uint)_triangles[i] >= (uint)_uv.Length || (uint)_triangles[i + 1] >= (uint)_uv.Length
            || (uint)_triangles[i + 2] >= (uint)_uv.Length)
        {
            x0 = y0 = x1 = y1 = 0;
            return false;
        }
        var a = _uv[_triangles[i]];
        var b = _uv[_triangles[i + 1]];
        var c = _uv[_triangles[i + 2]];
        var lo = Vector2.Min(a, Vector2.Min(b, c));
        var hi = Vector2.Max(a, Vector2.Max(b, c));
        (x0, y0, x1, y1) = (Cell(lo.X), Cell(lo.Y), Cell(hi.X), Cell(hi.Y));
        return true;
    }

    private static int Cell(float v) => float.IsFinite(v) ? Math.Clamp((int)(v * Cells), 0, Cells - 1) : 0;
}
