using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Slime.Platform.Jobs;

namespace Slime.Platform.Graphics;

/// <summary>
/// Normals and tangents of a row-by-row grid: the area-weighted sums of the triangle walk, read straight off each
/// vertex's six neighbours instead of walking triangles. Rows are split into one array per component, with the
/// edge vertex repeated at both ends and the edge rows standing in for the missing ones; a repeated neighbour
/// makes a triangle outside the grid degenerate, so it adds nothing, exactly as the walk leaves it out. Eight
/// vertices are done at once.
/// </summary>
/// <remarks>
/// A grid cell is split along one diagonal: <see cref="Diagonal.Rising"/> joins (row, col + 1) to (row + 1, col),
/// <see cref="Diagonal.Falling"/> joins (row, col) to (row + 1, col + 1). Around a vertex the six neighbours, in
/// turn, are e0 … e5 (as offsets from it); the walk's normal is the sum of cross(e(k+1), e(k)) over the six
/// triangles, grouped as cross(e1, e0 − e2) + cross(e3, e2 − e4) + cross(e5, e4 − e0). Its tangent is the sum
/// of the triangles' tangents, each a row edge of its cell (whose other edges change v), made orthogonal to the
/// normal.
/// </remarks>
internal static unsafe class GridNormals
{
    private const int VerticesPerBatch = 2048;
    // Three split rows of a 1,024-vertex side (the largest grid the game makes) fit on the stack (37 KiB), so the
    // per-frame pass rents nothing: a rented array was allocated afresh whenever a worker ran its first batch.
    private const int StackFloats = 9 * (1024 + 3);

    /// <summary>
    /// Which side of the grid faces front, read from one triangle's winding in (column, row) index space:
    /// +1 when front faces see cross(along column, along row), −1 for the other way round.
    /// </summary>
    public static int Orientation(ReadOnlySpan<int> triangles, int side)
    {
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            int cross = (b % side - a % side) * (c / side - a / side) - (b / side - a / side) * (c % side - a % side);
            if (cross != 0)
            {
                return cross > 0 ? -1 : 1;
            }
        }
        return 1;
    }

    /// <summary>How the cells of a grid are split into triangles.</summary>
    public enum Diagonal
    {
        Rising,
        Falling,
    }

    /// <summary>
    /// The grid's triangles as this class reads them: every triangle half of a cell, all split along the same
    /// diagonal and wound the same way. False for any other triangle list, which then needs the triangle walk.
    /// </summary>
    public static bool Layout(ReadOnlySpan<int> triangles, int side, out int orientation, out Diagonal diagonal)
    {
        orientation = Orientation(triangles, side);
        diagonal = Diagonal.Rising;
        int cells = (side - 1) * (side - 1);
        if (side < 2 || triangles.Length != cells * 6)
        {
            return false;
        }
        // Each half of each cell exactly once: the sums read every cell's two triangles.
        var seen = new System.Collections.BitArray(cells * 2);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            int top = Math.Min(a, Math.Min(b, c)), bottom = Math.Max(a, Math.Max(b, c));
            int dm = a + b + c - top - bottom - top, db = bottom - top, col = top % side;
            Diagonal kind;
            int cell, half;
            if (db == side && dm == 1 && col <= side - 2)
            {
                (kind, cell, half) = (Diagonal.Rising, top, 0);
            }
            else if (db == side && dm == side - 1 && col >= 1)
            {
                (kind, cell, half) = (Diagonal.Rising, top - 1, 1);
            }
            else if (db == side + 1 && (dm == 1 || dm == side) && col <= side - 2)
            {
                (kind, cell, half) = (Diagonal.Falling, top, dm == 1 ? 0 : 1);
            }
            else
            {
                return false;
            }
            if (t == 0)
            {
                diagonal = kind;
            }
            int index = ((cell / side) * (side - 1) + cell % side) * 2 + half;
            if (kind != diagonal || Wound(a, b, c, side) != orientation || seen[index])
            {
                return false;
            }
            seen[index] = true;
        }
        return true;
    }

    // +1 or −1 as Orientation reads one triangle.
    private static int Wound(int a, int b, int c, int side)
    {
        int cross = (b % side - a % side) * (c / side - a / side) - (b / side - a / side) * (c % side - a % side);
        return cross > 0 ? -1 : 1;
    }

    public static void Compute(ReadOnlySpan<Vector3> v, int side, int orientation, Diagonal diagonal,
        Span<Vector3> normals, JobScheduler? jobs = null)
    {
        fixed (Vector3* vp = v)
        fixed (Vector3* np = normals)
        {
            var job = new RowsJob(vp, np, null, side, orientation, diagonal, 0f, 0f, normalsToo: true);
            Run(job, side, jobs);
        }
    }

    /// <summary>Unit tangents along the rows (the u direction of a grid), made orthogonal to the normals.</summary>
    public static void ComputeTangents(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> normals, int side,
        Diagonal diagonal, float sign, float handedness, Span<Vector4> tangents, JobScheduler? jobs = null)
    {
        fixed (Vector3* vp = v)
        fixed (Vector3* np = normals)
        fixed (Vector4* tp = tangents)
        {
            var job = new RowsJob(vp, np, tp, side, 0, diagonal, sign, handedness, normalsToo: false);
            Run(job, side, jobs);
        }
    }

    /// <summary>The normals of rows <paramref name="first"/> … + <paramref name="count"/> − 1 only.</summary>
    public static void ComputeRows(ReadOnlySpan<Vector3> v, int side, int orientation, Diagonal diagonal,
        Span<Vector3> normals, int first, int count)
    {
        if (first < 0 || count < 0 || first + count > side || v.Length < side * side || normals.Length < side * side)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"rows {first}+{count} of a {side}-row grid");
        }
        fixed (Vector3* vp = v)
        fixed (Vector3* np = normals)
        {
            OfRows(vp, side, orientation, diagonal, np, first, count, null, 0f, 0f, normalsToo: true);
        }
    }

    /// <summary>
    /// <see cref="Compute"/> and then <see cref="ComputeTangents"/> in one pass over the rows: each row's tangents
    /// follow its normals while its split positions are at hand. Same results as the two calls one after another.
    /// </summary>
    public static void ComputeWithTangents(ReadOnlySpan<Vector3> v, int side, int orientation, Diagonal diagonal,
        Span<Vector3> normals, float sign, float handedness, Span<Vector4> tangents, JobScheduler? jobs = null)
    {
        fixed (Vector3* vp = v)
        fixed (Vector3* np = normals)
        fixed (Vector4* tp = tangents)
        {
            var job = new RowsJob(vp, np, tp, side, orientation, diagonal, sign, handedness, normalsToo: true);
            Run(job, side, jobs);
        }
    }

    // The arrays stay pinned by the caller's fixed statements until the job has completed here.
    private static void Run(in RowsJob job, int side, JobScheduler? jobs)
    {
        if (jobs == null || jobs.WorkerCount == 0 || side < 2 * RowsPerBatch(side))
        {
            job.ExecuteRange(0, side);
            return;
        }
        jobs.ScheduleBatch(job, side, RowsPerBatch(side)).Complete();
    }

    // Enough rows per batch that the two extra rows a normals batch splits stay a small share of its work.
    private static int RowsPerBatch(int side) => Math.Max(4, VerticesPerBatch / side);

    /// <param name="tp">Null for normals alone; else each row's tangents follow (or, without normals, use) them.
    /// </param>
    private static void OfRows(Vector3* vp, int side, int orientation, Diagonal diagonal, Vector3* np, int first,
        int count, Vector4* tp, float sign, float handedness, bool normalsToo)
    {
        // One spare float after each row's three components holds the number of the row it holds.
        int stride = side + 3;
        float[]? rented = null;
        float* rows = stackalloc float[9 * stride <= StackFloats ? 9 * stride : 0];
        if (9 * stride > StackFloats)
        {
            rented = ArrayPool<float>.Shared.Rent(9 * stride);
        }
        fixed (float* r = rented)
        {
            if (rented != null)
            {
                rows = r;
            }
            // Three rolling rows (below, this, above), each x, y and z.
            for (int slot = 0; slot < 3; slot++)
            {
                *(int*)(rows + (slot + 1) * 3 * stride - 1) = -1;
            }
            for (int row = first; row < first + count; row++)
            {
                int down = Math.Max(row - 1, 0), up = Math.Min(row + 1, side - 1);
                float* below = RowAt(rows, stride, down, vp, side);
                float* here = RowAt(rows, stride, row, vp, side);
                float* above = RowAt(rows, stride, up, vp, side);
                if (normalsToo)
                {
                    NormalsOfRow(below, here, above, stride, side, orientation, diagonal, np + row * side);
                }
                if (tp != null)
                {
                    TangentsOfRow(below, here, above, row > 0, row < side - 1, stride, np + row * side, side,
                        diagonal, sign, handedness, tp + row * side);
                }
            }
        }
        if (rented != null)
        {
            ArrayPool<float>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Normals, tangents, or both, of a band of rows. Every row's result depends only on the positions (and
    /// normals) of its own and its neighbouring rows, so bands give the bits of one pass.
    /// </summary>
    private readonly struct RowsJob(Vector3* vertices, Vector3* normals, Vector4* tangents, int side,
        int orientation, Diagonal diagonal, float sign, float handedness, bool normalsToo) : IJobParallelForBatch
    {
        public void Execute(int index) => ExecuteRange(index, 1);

        public void ExecuteRange(int start, int count) => OfRows(vertices, side, orientation, diagonal, normals,
            start, count, tangents, sign, handedness, normalsToo);
    }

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
