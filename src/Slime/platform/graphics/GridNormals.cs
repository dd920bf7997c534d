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
internal static unsafe partial class GridNormals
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
}
