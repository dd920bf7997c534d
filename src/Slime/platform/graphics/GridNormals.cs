using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Slime.Platform.Jobs;

namespace Slime.Platform.Graphics;

/// <summary>
/// Normals and tangents of a row-by-row grid from central differences of its neighbours: the same smooth result
/// as summing the faces, without walking triangles. Rows are split into one array per component (with the edge
/// vertex repeated at both ends, which gives the one-sided difference there), so eight vertices are done at once.
/// </summary>
internal static unsafe class GridNormals
{
    private static readonly Vector256<int> GatherX = Vector256.Create(0, 3, 6, 1, 4, 7, 2, 5);
    private static readonly Vector256<int> GatherY = Vector256.Create(1, 4, 7, 2, 5, 0, 3, 6);
    private static readonly Vector256<int> GatherZ = Vector256.Create(2, 5, 0, 3, 6, 1, 4, 7);
    private static readonly Vector256<int> ScatterX = Inverse(GatherX);
    private static readonly Vector256<int> ScatterY = Inverse(GatherY);
    private static readonly Vector256<int> ScatterZ = Inverse(GatherZ);

    private const int VerticesPerBatch = 2048;
    private const int StackFloats = 8192;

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

    public static void Compute(ReadOnlySpan<Vector3> v, int side, int orientation, Span<Vector3> normals,
        JobScheduler? jobs = null)
    {
        fixed (Vector3* vp = v)
        fixed (Vector3* np = normals)
        {
            var job = new RowsJob(vp, np, null, side, orientation, 0f, 0f, normalsToo: true);
            Run(job, side, jobs);
        }
    }

    /// <summary>Unit tangents along the rows (the u direction of a grid), made orthogonal to the normals.</summary>
    public static void ComputeTangents(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> normals, int side,
        float sign, float handedness, Span<Vector4> tangents, JobScheduler? jobs = null)
    {
        fixed (Vector3* vp = v)
        fixed (Vector3* np = normals)
        fixed (Vector4* tp = tangents)
        {
            var job = new RowsJob(vp, np, tp, side, 0, sign, handedness, normalsToo: false);
            Run(job, side, jobs);
        }
    }

    /// <summary>The normals of rows <paramref name="first"/> … + <paramref name="count"/> − 1 only.</summary>
    public static void ComputeRows(ReadOnlySpan<Vector3> v, int side, int orientation, Span<Vector3> normals,
        int first, int count)
    {
        if (first < 0 || count < 0 || first + count > side || v.Length < side * side || normals.Length < side * side)
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"rows {first}+{count} of a {side}-row grid");
        }
        fixed (Vector3* vp = v)
        fixed (Vector3* np = normals)
        {
            NormalsOfRows(vp, side, orientation, np, first, count, null, 0f, 0f);
        }
    }

    /// <summary>
    /// <see cref="Compute"/> and then <see cref="ComputeTangents"/> in one pass over the rows: each row's tangents
    /// follow its normals while its split positions are at hand. Same results as the two calls one after another.
    /// </summary>
    public static void ComputeWithTangents(ReadOnlySpan<Vector3> v, int side, int orientation, Span<Vector3> normals,
        float sign, float handedness, Span<Vector4> tangents, JobScheduler? jobs = null)
    {
        fixed (Vector3* vp = v)
        fixed (Vector3* np = normals)
        fixed (Vector4* tp = tangents)
        {
            var job = new RowsJob(vp, np, tp, side, orientation, sign, handedness, normalsToo: true);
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
        jobs.Schedule(job, side, RowsPerBatch(side)).Complete();
    }

    // Enough rows per batch that the two extra rows a normals batch splits stay a small share of its work.
    private static int RowsPerBatch(int side) => Math.Max(4, VerticesPerBatch / side);

    /// <param name="tp">Null for normals alone; else each row's tangents follow its normals.</param>
    private static void NormalsOfRows(Vector3* vp, int side, int orientation, Vector3* np, int first, int count,
        Vector4* tp, float sign, float handedness)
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
                NormalsOfRow(below, here, above, stride, side, orientation, np + row * side);
                if (tp != null)
                {
                    TangentsOfRow(here, stride, np + row * side, side, sign, handedness, tp + row * side);
                }
            }
        }
        if (rented != null)
        {
            ArrayPool<float>.Shared.Return(rented);
        }
    }

    private static void TangentsOfRows(Vector3* vp, Vector3* np, int side, float sign, float handedness,
        Vector4* tp, int first, int count)
    {
        int stride = side + 3;
        float[]? rented = null;
        float* s = stackalloc float[3 * stride <= StackFloats ? 3 * stride : 0];
        if (3 * stride > StackFloats)
        {
            rented = ArrayPool<float>.Shared.Rent(3 * stride);
        }
        fixed (float* r = rented)
        {
            if (rented != null)
            {
                s = r;
            }
            for (int row = first; row < first + count; row++)
            {
                SplitRow(vp + row * side, side, s, stride);
                TangentsOfRow(s, stride, np + row * side, side, sign, handedness, tp + row * side);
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
        int orientation, float sign, float handedness, bool normalsToo) : IJobParallelForBatch
    {
        public void Execute(int index) => ExecuteRange(index, 1);

        public void ExecuteRange(int start, int count)
        {
            if (normalsToo)
            {
                NormalsOfRows(vertices, side, orientation, normals, start, count, tangents, sign, handedness);
            }
            else
            {
                TangentsOfRows(vertices, normals, side, sign, handedness, tangents, start, count);
            }
        }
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
                float* f = (float*)(src + i);
                var a = Avx.LoadVector256(f);
                var b = Avx.LoadVector256(f + 8);
                var c = Avx.LoadVector256(f + 16);
                Avx.Store(x + i, Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(a, b, 0b1001_0010), c, 0b0010_0100), GatherX));
                Avx.Store(y + i, Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(a, b, 0b0010_0100), c, 0b0100_1001), GatherY));
                Avx.Store(z + i, Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(a, b, 0b0100_1001), c, 0b1001_0010), GatherZ));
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

    private static void NormalsOfRow(float* below, float* here, float* above, int stride, int side, int orientation,
        Vector3* dst)
    {
        int col = 0;
        if (Avx2.IsSupported)
        {
            for (; col + 8 <= side; col += 8)
            {
                // Along the row: right − left; along the column: above − below.
                var rx = Avx.LoadVector256(here + col + 2) - Avx.LoadVector256(here + col);
                var ry = Avx.LoadVector256(here + stride + col + 2) - Avx.LoadVector256(here + stride + col);
                var rz = Avx.LoadVector256(here + 2 * stride + col + 2) - Avx.LoadVector256(here + 2 * stride + col);
                var cx = Avx.LoadVector256(above + col + 1) - Avx.LoadVector256(below + col + 1);
                var cy = Avx.LoadVector256(above + stride + col + 1) - Avx.LoadVector256(below + stride + col + 1);
                var cz = Avx.LoadVector256(above + 2 * stride + col + 1)
                    - Avx.LoadVector256(below + 2 * stride + col + 1);
                var o = Vector256.Create((float)orientation);
                var nx = (cy * rz - cz * ry) * o;
                var ny = (cz * rx - cx * rz) * o;
                var nz = (cx * ry - cy * rx) * o;
                Normalise(ref nx, ref ny, ref nz, Vector256.Create(0f), Vector256.Create(1f), Vector256.Create(0f));
                StoreInterleaved((float*)(dst + col), nx, ny, nz);
            }
        }
        for (; col < side; col++)
        {
            var alongRow = new Vector3(here[col + 2] - here[col], here[stride + col + 2] - here[stride + col],
                here[2 * stride + col + 2] - here[2 * stride + col]);
            var alongColumn = new Vector3(above[col + 1] - below[col + 1],
                above[stride + col + 1] - below[stride + col + 1],
                above[2 * stride + col + 1] - below[2 * stride + col + 1]);
            var n = Vector3.Cross(alongColumn, alongRow) * orientation;
            float len = n.Length();
            dst[col] = len > 1e-20f ? n / len : Vector3.UnitY;
        }
    }

    private static void TangentsOfRow(float* here, int stride, Vector3* normals, int side, float sign,
        float handedness, Vector4* dst)
    {
        int col = 0;
        if (Avx2.IsSupported)
        {
            var sg = Vector256.Create(sign);
            for (; col + 8 <= side; col += 8)
            {
                var rx = (Avx.LoadVector256(here + col + 2) - Avx.LoadVector256(here + col)) * sg;
                var ry = (Avx.LoadVector256(here + stride + col + 2) - Avx.LoadVector256(here + stride + col)) * sg;
                var rz = (Avx.LoadVector256(here + 2 * stride + col + 2)
                    - Avx.LoadVector256(here + 2 * stride + col)) * sg;
                LoadInterleaved((float*)(normals + col), out var nx, out var ny, out var nz);
                var d = nx * rx + ny * ry + nz * rz;
                rx -= nx * d;
                ry -= ny * d;
                rz -= nz * d;
                Normalise(ref rx, ref ry, ref rz, Vector256.Create(1f), Vector256.Create(0f), Vector256.Create(0f));
                Transpose(rx, ry, rz, Vector256.Create(handedness), out var t0, out var t1, out var t2, out var t3);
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
            var along = new Vector3(here[col + 2] - here[col], here[stride + col + 2] - here[stride + col],
                here[2 * stride + col + 2] - here[2 * stride + col]) * sign;
            var n = normals[col];
            var tan = along - n * Vector3.Dot(n, along);
            float len = tan.Length();
            dst[col] = new Vector4(len > 1e-20f ? tan / len : Vector3.UnitX, handedness);
        }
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void LoadInterleaved(float* f, out Vector256<float> x, out Vector256<float> y,
        out Vector256<float> z)
    {
        var a = Avx.LoadVector256(f);
        var b = Avx.LoadVector256(f + 8);
        var c = Avx.LoadVector256(f + 16);
        x = Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(a, b, 0b1001_0010), c, 0b0010_0100), GatherX);
        y = Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(a, b, 0b0010_0100), c, 0b0100_1001), GatherY);
        z = Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(a, b, 0b0100_1001), c, 0b1001_0010), GatherZ);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StoreInterleaved(float* f, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var px = Avx2.PermuteVar8x32(x, ScatterX);
        var py = Avx2.PermuteVar8x32(y, ScatterY);
        var pz = Avx2.PermuteVar8x32(z, ScatterZ);
        // The lanes each of the three stores takes from x, y and z: the blend masks of the loads, reversed.
        Avx.Store(f, Avx.Blend(Avx.Blend(px, py, 0b1001_0010), pz, 0b0010_0100));
        Avx.Store(f + 8, Avx.Blend(Avx.Blend(pz, px, 0b1001_0010), py, 0b0010_0100));
        Avx.Store(f + 16, Avx.Blend(Avx.Blend(py, pz, 0b1001_0010), px, 0b0010_0100));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(Vector256<float> r0, Vector256<float> r1, Vector256<float> r2, Vector256<float> r3,
        out Vector256<float> c0, out Vector256<float> c1, out Vector256<float> c2, out Vector256<float> c3)
    {
        var t0 = Avx.UnpackLow(r0, r1);
        var t1 = Avx.UnpackHigh(r0, r1);
        var t2 = Avx.UnpackLow(r2, r3);
        var t3 = Avx.UnpackHigh(r2, r3);
        c0 = Avx.Shuffle(t0, t2, 0x44);
        c1 = Avx.Shuffle(t0, t2, 0xEE);
        c2 = Avx.Shuffle(t1, t3, 0x44);
        c3 = Avx.Shuffle(t1, t3, 0xEE);
    }

    private static Vector256<int> Inverse(Vector256<int> gather)
    {
        Span<int> inverse = stackalloc int[8];
        for (int k = 0; k < 8; k++)
        {
            inverse[gather.GetElement(k)] = k;
        }
        return Vector256.Create(inverse[0], inverse[1], inverse[2], inverse[3], inverse[4], inverse[5], inverse[6],
            inverse[7]);
    }
}
