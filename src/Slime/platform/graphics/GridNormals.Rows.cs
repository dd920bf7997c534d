using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Slime.Platform.Jobs;

namespace Slime.Platform.Graphics;

/// <summary>The row kernels: three rolling rows split into one array per component, eight vertices at a time.</summary>
internal static unsafe partial class GridNormals
{
    // Row r lives in slot r mod 3, split once when first needed (rows are visited in order).
    private static float* RowAt(float* rows, int stride, int row, Vector3* v, int side)
    {
        float* slot = rows + (row % 3) * 3 * stride;
        int* tag = (int*)(slot + 3 * stride - 1);
        if (*tag != row)
        {
            SplitRow(v + row * side, side, slot, stride);
            *tag = row;
        }
        return slot;
    }

    private static void SplitRow(Vector3* src, int side, float* dst, int stride)
    {
        float* x = dst + 1, y = dst + 1 + stride, z = dst + 1 + 2 * stride;
        int i = 0;
        if (Avx2.IsSupported)
        {
            for (; i + 8 <= side; i += 8)
            {
                Simd.LoadInterleaved((float*)(src + i), out var a, out var b, out var c);
                Avx.Store(x + i, a);
                Avx.Store(y + i, b);
                Avx.Store(z + i, c);
            }
        }
        for (; i < side; i++)
        {
            x[i] = src[i].X;
            y[i] = src[i].Y;
            z[i] = src[i].Z;
        }
        x[-1] = x[0];
        y[-1] = y[0];
        z[-1] = z[0];
        x[side] = x[side - 1];
        y[side] = y[side - 1];
        z[side] = z[side - 1];
    }

    // Column c of a split row is at index c + 1. Rising: e2 = (+1, −1), e5 = (−1, +1); falling: e1 = (+1, +1),
    // e4 = (−1, −1); the other neighbours are the same for both.
    private static void NormalsOfRow(float* below, float* here, float* above, int stride, int side, int orientation,
        Diagonal diagonal, Vector3* dst)
    {
        bool rising = diagonal == Diagonal.Rising;
        // Offsets of e1, e2 (above) and e4, e5 (below) from the vertex's own index.
        int a1 = rising ? 0 : 1, a2 = rising ? -1 : 0, b4 = rising ? 0 : -1, b5 = rising ? 1 : 0;
        float* y = here + stride, z = here + 2 * stride;
        int col = 0;
        if (Avx2.IsSupported)
        {
            var o = Vector256.Create((float)orientation);
            for (; col + 8 <= side; col += 8)
            {
                int at = col + 1;
                var vx = Avx.LoadVector256(here + at);
                var vy = Avx.LoadVector256(y + at);
                var vz = Avx.LoadVector256(z + at);
                Edge(here, stride, at + 1, vx, vy, vz, out var e0x, out var e0y, out var e0z);
                Edge(above, stride, at + a1, vx, vy, vz, out var e1x, out var e1y, out var e1z);
                Edge(above, stride, at + a2, vx, vy, vz, out var e2x, out var e2y, out var e2z);
                Edge(here, stride, at - 1, vx, vy, vz, out var e3x, out var e3y, out var e3z);
                Edge(below, stride, at + b4, vx, vy, vz, out var e4x, out var e4y, out var e4z);
                Edge(below, stride, at + b5, vx, vy, vz, out var e5x, out var e5y, out var e5z);
                Cross(e1x, e1y, e1z, e0x - e2x, e0y - e2y, e0z - e2z, out var nx, out var ny, out var nz);
                Cross(e3x, e3y, e3z, e2x - e4x, e2y - e4y, e2z - e4z, out var mx, out var my, out var mz);
                Cross(e5x, e5y, e5z, e4x - e0x, e4y - e0y, e4z - e0z, out var lx, out var ly, out var lz);
                nx = (nx + mx + lx) * o;
                ny = (ny + my + ly) * o;
                nz = (nz + mz + lz) * o;
                Normalise(ref nx, ref ny, ref nz, Vector256.Create(0f), Vector256.Create(1f), Vector256.Create(0f));
                Simd.StoreInterleaved((float*)(dst + col), nx, ny, nz);
            }
        }
        for (; col < side; col++)
        {
            int at = col + 1;
            var v = At(here, stride, at);
            var e0 = At(here, stride, at + 1) - v;
            var e1 = At(above, stride, at + a1) - v;
            var e2 = At(above, stride, at + a2) - v;
            var e3 = At(here, stride, at - 1) - v;
            var e4 = At(below, stride, at + b4) - v;
            var e5 = At(below, stride, at + b5) - v;
            var n = (Vector3.Cross(e1, e0 - e2) + Vector3.Cross(e3, e2 - e4) + Vector3.Cross(e5, e4 - e0))
                * orientation;
            float len = n.Length();
            dst[col] = len > 1e-20f ? n / len : Vector3.UnitY;
        }
    }

    /// <summary>
    /// The sum of the row edges of the triangles around each vertex: both of its own row's edges once for each
    /// side that has cells (<paramref name="down"/>, <paramref name="up"/>), and one edge of the row beyond on
    /// each such side, which the diagonal chooses.
    /// </summary>
    private static void TangentsOfRow(float* below, float* here, float* above, bool down, bool up, int stride,
        Vector3* normals, int side, Diagonal diagonal, float sign, float handedness, Vector4* dst)
    {
        bool rising = diagonal == Diagonal.Rising;
        // The edge of the row above starts one column to the left for a rising split, that of the row below for
        // a falling one; edge c runs from column c to c + 1, at split indices c + 1 and c + 2.
        int aboveEdge = rising ? -1 : 0, belowEdge = rising ? 0 : -1;
        float both = (down ? 1f : 0f) + (up ? 1f : 0f);
        int col = 0;
        if (Avx2.IsSupported)
        {
            var sg = Vector256.Create(sign);
            var w = Vector256.Create(both);
            for (; col + 8 <= side; col += 8)
            {
                int at = col + 1;
                // Own row: edge c (right) and edge c − 1 (left).
                RowEdge(here, stride, at, out var rx, out var ry, out var rz);
                RowEdge(here, stride, at - 1, out var lx, out var ly, out var lz);
                var sx = (rx + lx) * w;
                var sy = (ry + ly) * w;
                var sz = (rz + lz) * w;
                if (up)
                {
                    RowEdge(above, stride, at + aboveEdge, out var ux, out var uy, out var uz);
                    sx += ux;
                    sy += uy;
                    sz += uz;
                }
                if (down)
                {
                    RowEdge(below, stride, at + belowEdge, out var dx, out var dy, out var dz);
                    sx += dx;
                    sy += dy;
                    sz += dz;
                }
                sx *= sg;
                sy *= sg;
                sz *= sg;
                Simd.LoadInterleaved((float*)(normals + col), out var nx, out var ny, out var nz);
                var d = nx * sx + ny * sy + nz * sz;
                sx -= nx * d;
                sy -= ny * d;
                sz -= nz * d;
                Normalise(ref sx, ref sy, ref sz, Vector256.Create(1f), Vector256.Create(0f), Vector256.Create(0f));
                Simd.Transpose(sx, sy, sz, Vector256.Create(handedness),
                    out var t0, out var t1, out var t2, out var t3);
                float* o = (float*)(dst + col);
                t0.GetLower().Store(o);
                t1.GetLower().Store(o + 4);
                t2.GetLower().Store(o + 8);
                t3.GetLower().Store(o + 12);
                t0.GetUpper().Store(o + 16);
                t1.GetUpper().Store(o + 20);
                t2.GetUpper().Store(o + 24);
                t3.GetUpper().Store(o + 28);
            }
        }
        for (; col < side; col++)
        {
            int at = col + 1;
            var along = (RowEdge(here, stride, at) + RowEdge(here, stride, at - 1)) * both;
            if (up)
            {
                along += RowEdge(above, stride, at + aboveEdge);
            }
            if (down)
            {
                along += RowEdge(below, stride, at + belowEdge);
            }
            along *= sign;
            var n = normals[col];
            var tan = along - n * Vector3.Dot(n, along);
            float len = tan.Length();
            dst[col] = new Vector4(len > 1e-20f ? tan / len : Vector3.UnitX, handedness);
        }
    }

    private static Vector3 At(float* row, int stride, int index) =>
        new(row[index], row[stride + index], row[2 * stride + index]);

    private static Vector3 RowEdge(float* row, int stride, int index) => At(row, stride, index + 1) - At(row, stride, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RowEdge(float* row, int stride, int index, out Vector256<float> x, out Vector256<float> y,
        out Vector256<float> z)
    {
        x = Avx.LoadVector256(row + index + 1) - Avx.LoadVector256(row + index);
        y = Avx.LoadVector256(row + stride + index + 1) - Avx.LoadVector256(row + stride + index);
        z = Avx.LoadVector256(row + 2 * stride + index + 1) - Avx.LoadVector256(row + 2 * stride + index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Edge(float* row, int stride, int index, Vector256<float> vx, Vector256<float> vy,
        Vector256<float> vz, out Vector256<float> x, out Vector256<float> y, out Vector256<float> z)
    {
        x = Avx.LoadVector256(row + index) - vx;
        y = Avx.LoadVector256(row + stride + index) - vy;
        z = Avx.LoadVector256(row + 2 * stride + index) - vz;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Cross(Vector256<float> ax, Vector256<float> ay, Vector256<float> az, Vector256<float> bx,
        Vector256<float> by, Vector256<float> bz, out Vector256<float> x, out Vector256<float> y,
        out Vector256<float> z)
    {
        x = ay * bz - az * by;
        y = az * bx - ax * bz;
        z = ax * by - ay * bx;
    }

    // Degenerate lanes (length at most 1e-20) take the fallback direction, as the scalar form does.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Normalise(ref Vector256<float> x, ref Vector256<float> y, ref Vector256<float> z,
        Vector256<float> fx, Vector256<float> fy, Vector256<float> fz)
    {
        var len = Avx.Sqrt(x * x + y * y + z * z);
        var ok = Avx.CompareGreaterThan(len, Vector256.Create(1e-20f));
        var inv = Vector256.Create(1f) / len;
        x = Avx.BlendVariable(fx, x * inv, ok);
        y = Avx.BlendVariable(fy, y * inv, ok);
        z = Avx.BlendVariable(fz, z * inv, ok);
    }
}
