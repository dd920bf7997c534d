using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;

/// <summary>
/// A frame of the jelly in one pass over its vertices: for each vertex every touch's impulse in slot order, then
/// the spring step, then the finished position handed on to the mesh while it is in cache.
/// </summary>
/// <remarks>
/// <see cref="Execute"/> is the reference: per index it runs the named jobs' own steps
/// (<see cref="ApplyPressureToPointJob"/> or <see cref="experemental.ApplyPressureToPointJob2"/>, then
/// <see cref="CalculateVertexJob"/>). <see cref="ExecuteRange"/> is the path that runs: eight vertices at a time,
/// one vector per field component, with the same operations in the same order (no fused multiply-add), so it
/// gives the same bits. The jelly keeps its vertices in <see cref="lanes"/>, blocks of eight that load as vectors
/// directly; plain <see cref="vertecies"/> records are transposed into such blocks on the stack and back, through
/// the same block passes. Vertices outside whole groups of eight run the reference's steps one by one.
/// </remarks>
public unsafe partial struct JellyFrameJob : IJobParallelForBatch
{
    private const int Floats = 12;

    // Squares below this take the power function itself.
    private static readonly int TinyBits = BitConverter.SingleToInt32Bits(1e-30f);

    // Blocks of eight vertices whose twelve floats (12 KiB) stay in the first-level cache between passes.
    private const int ChunkBlocks = 32;

    /// <summary>Records to step when <see cref="lanes"/> is not set.</summary>
    public NativeArray<JellyVertexJb> vertecies;

    /// <summary>The vertices to step, kept in blocks of eight; when set, <see cref="vertecies"/> is not used.</summary>
    public JellyLanes lanes;
    public JellyImpulse[] impulses;
    public int impulseCount;
    public CalculateVertexJob spring;
    public bool springStep;

    // Where the finished records go; null for nowhere. Pinned by the caller until the job has completed.
    public JellyVertexJb* recordsCopy;
    public Vector3* positions;
    public Vector3* meshPositions;

    /// <summary>Where the written positions are held in; the records keep what the springs made. Null for no hold.
    /// </summary>
    public JellyOutline? outline;

    /// <summary>One box per batch of <see cref="batchSize"/> records around the positions it wrote.</summary>
    public Bounds* batchBounds;

    /// <summary>Per batch, what its spring step did (<see cref="JellyRest.Changed"/>, <see cref="JellyRest.OutOfRange"/>).
    /// </summary>
    public int* batchMarks;
    public int batchSize;

    public readonly void Execute(int index)
    {
        if (lanes.IsCreated)
        {
            var v = lanes[index];
            Scalar(ref v);
            lanes[index] = v;
            Publish(index, Held(v.currentPosition), v);
            return;
        }
        for (int t = 0; t < impulseCount; t++)
        {
            impulses[t].Execute(vertecies, index);
        }
        if (springStep)
        {
            var step = spring;
            step.vertecies = vertecies;
            step.Execute(index);
        }
        // Per index there is no batch to box: the bounds are left to the range method.
        var p = Held(vertecies[index].currentPosition);
        if (recordsCopy != null)
        {
            recordsCopy[index] = vertecies[index];
        }
        if (positions != null)
        {
            positions[index] = p;
        }
        if (meshPositions != null)
        {
            meshPositions[index] = p;
        }
    }

    public readonly void ExecuteRange(int start, int count)
    {
        int length = lanes.IsCreated ? lanes.Count : vertecies.Length;
        if ((uint)start > (uint)length || (uint)count > (uint)(length - start))
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"{start}+{count} outside {length}");
        }
        if ((uint)impulseCount > (uint)(impulses?.Length ?? 0))
        {
            throw new InvalidOperationException($"{impulseCount} impulses given, {impulses?.Length ?? 0} in the array");
        }
        if (lanes.IsCreated)
        {
            LanesRange(start, count);
            return;
        }
        var records = vertecies.GetUnsafePtr() + start;
        int grouped = Avx.IsSupported && Fma.IsSupported ? count & ~7 : 0;
        int marks = Groups(records, grouped);
        for (int i = start + grouped; i < start + count; i++)
        {
            for (int t = 0; t < impulseCount; t++)
            {
                impulses![t].Execute(vertecies, i);
            }
            if (springStep)
            {
                var before = vertecies[i];
                (spring with { vertecies = vertecies }).Execute(i);
                marks |= JellyRest.Marks(before, vertecies[i], spring.bounceSpeed);
            }
        }
        if (batchMarks != null)
        {
            batchMarks[start / batchSize] = marks;
        }
        if (recordsCopy != null || positions != null || meshPositions != null)
        {
            Publish(records, count, start);
        }
    }

    // Records eight at a time, transposed into a chunk of blocks on the stack and run through the blocks' passes;
    // returns the marks of the spring step.
    private readonly int Groups(JellyVertexJb* records, int count)
    {
        const int blockFloats = JellyLanes.Width * JellyLanes.Components;
        float* chunk = stackalloc float[ChunkBlocks * blockFloats];
        int marks = 0;
        for (int i = 0; i < count; i += ChunkBlocks * JellyLanes.Width)
        {
            int blocks = Math.Min(ChunkBlocks, (count - i) / JellyLanes.Width);
            for (int g = 0; g < blocks; g++)
            {
                float* b = (float*)(records + i + g * JellyLanes.Width);
                float* to = chunk + g * blockFloats;
                // Quads of a record: 0 (ux, uy, uz, ix), 1 (iy, iz, px, py), 2 (pz, vx, vy, vz).
                for (int quad = 0; quad < 3; quad++)
                {
                    Simd.Transpose(Load(b + 4 * quad, 0), Load(b + 4 * quad, 1), Load(b + 4 * quad, 2),
                        Load(b + 4 * quad, 3), out var c0, out var c1, out var c2, out var c3);
                    Avx.Store(to + (4 * quad) * JellyLanes.Width, c0);
                    Avx.Store(to + (4 * quad + 1) * JellyLanes.Width, c1);
                    Avx.Store(to + (4 * quad + 2) * JellyLanes.Width, c2);
                    Avx.Store(to + (4 * quad + 3) * JellyLanes.Width, c3);
                }
            }
            marks |= Blocks(chunk, blocks, blockFloats, JellyLanes.Width, 0, blocks * JellyLanes.Width);
            for (int g = 0; g < blocks; g++)
            {
                float* b = (float*)(records + i + g * JellyLanes.Width);
                float* from = chunk + g * blockFloats;
                // The mesh positions and the first rest components stay as they were.
                for (int quad = 1; quad < 3; quad++)
                {
                    Simd.Transpose(Avx.LoadVector256(from + (4 * quad) * JellyLanes.Width),
                        Avx.LoadVector256(from + (4 * quad + 1) * JellyLanes.Width),
                        Avx.LoadVector256(from + (4 * quad + 2) * JellyLanes.Width),
                        Avx.LoadVector256(from + (4 * quad + 3) * JellyLanes.Width),
                        out var q0, out var q1, out var q2, out var q3);
                    Store(b + 4 * quad, 0, q0);
                    Store(b + 4 * quad, 1, q1);
                    Store(b + 4 * quad, 2, q2);
                    Store(b + 4 * quad, 3, q3);
                }
            }
        }
        return marks;
    }

    // The lanes path: whole blocks as vectors (the last one too, its padding lanes left out of the marks), any
    // vertices of a block shared with another range one by one.
    private readonly void LanesRange(int start, int count)
    {
        int end = start + count;
        int marks = 0;
        int i = start;
        for (; i < end && i % JellyLanes.Width != 0; i++)
        {
            marks |= ScalarAt(i);
        }
        int fullEnd = end == lanes.Count ? end : end & ~(JellyLanes.Width - 1);
        if (Avx.IsSupported && Fma.IsSupported && fullEnd > i)
        {
            marks |= Blocks(lanes.Block(i / JellyLanes.Width), JellyLanes.Blocks(fullEnd) - i / JellyLanes.Width,
                lanes.BlockStride, lanes.ComponentStride, i, fullEnd);
            i = fullEnd;
        }
        for (; i < end; i++)
        {
            marks |= ScalarAt(i);
        }
        if (batchMarks != null)
        {
            batchMarks[start / batchSize] = marks;
        }
        if (recordsCopy != null || positions != null || meshPositions != null || batchBounds != null)
        {
            PublishLanes(start, count);
        }
    }

    // Blocks in chunks that stay in the first-level cache: each touch's impulse over the chunk, then the spring
    // step over it. Each vertex still takes the touches in slot order and then the spring, as the reference does;
    // a touch's values stay in registers across the chunk, and the chunk's vertices are loaded again for each.
    // Vertex firstIndex is lane 0 of the first block; lanes from end on are padding, left out of the marks.
    private readonly int Blocks(float* first, int count, nint blockStride, nint cs, int firstIndex, int end)
    {
        var marks = new Marks();
        var k = new SpringConstants(spring);
        for (int chunk = 0; chunk < count; chunk += ChunkBlocks)
        {
            int blocks = Math.Min(ChunkBlocks, count - chunk);
            float* at = first + chunk * blockStride;
            for (int t = 0; t < impulseCount; t++)
            {
                PressBlocks(at, blocks, blockStride, cs, impulses[t]);
            }
            if (springStep)
            {
                SpringBlocks(at, blocks, blockStride, cs, firstIndex + chunk * JellyLanes.Width, end, k, ref marks);
            }
        }
        return marks.Flags;
    }

    private readonly void PressBlocks(float* first, int count, nint blockStride, nint cs, in JellyImpulse touch)
    {
        var hx = Vector256.Create(touch.hitPosition.X);
        var hy = Vector256.Create(touch.hitPosition.Y);
        var hz = Vector256.Create(touch.hitPosition.Z);
        var p = Vector256.Create(touch.pressure);
        var a = Vector256.Create(touch.area);
        var tdt = Vector256.Create(touch.deltaTime);
        // The side push plus (0, −1, 0), added as the per-index form adds it.
        var px = Vector256.Create(touch.direction.X + 0f);
        var py = Vector256.Create(touch.direction.Y + -1f);
        var pz = Vector256.Create(touch.direction.Z + 0f);
        var one = Vector256.Create(1f);
        bool everywhere = touch.falloff == JellyImpulse.Reach.Everywhere;
        for (int block = 0; block < count; block++)
        {
            float* f = first + block * blockStride;
            var r2 = SquaredDistance(f, cs, hx, hy, hz);
            float* v = f + JellyLanes.V * cs;
            if (everywhere)
            {
                var s = tdt * (p / (r2 * a + one));
                Avx.Store(v, Avx.LoadVector256(v) + px * s);
                Avx.Store(v + cs, Avx.LoadVector256(v + cs) + py * s);
                Avx.Store(v + 2 * cs, Avx.LoadVector256(v + 2 * cs) + pz * s);
            }
            else
            {
                var fall = (a - r2) / a;
                // Ordered compare: NaN lanes, like negative ones, push nothing.
                fall = Avx.And(fall, Avx.CompareGreaterThanOrEqual(fall, Vector256<float>.Zero));
                var s = tdt * (p * fall);
                Avx.Store(v, Avx.LoadVector256(v) - px * s);
                Avx.Store(v + cs, Avx.LoadVector256(v + cs) - py * s);
                Avx.Store(v + 2 * cs, Avx.LoadVector256(v + 2 * cs) - pz * s);
            }
        }
    }

    // The general power function's square of the distance from the vertices' mesh positions to the touch.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> SquaredDistance(float* block, nint cs, Vector256<float> hx, Vector256<float> hy,
        Vector256<float> hz)
    {
        var dx = Avx.LoadVector256(block + JellyLanes.U * cs) - hx;
        var dy = Avx.LoadVector256(block + (JellyLanes.U + 1) * cs) - hy;
        var dz = Avx.LoadVector256(block + (JellyLanes.U + 2) * cs) - hz;
        return PowSquare(Avx.Sqrt(dx * dx + dy * dy + dz * dz));
    }

    private readonly void SpringBlocks(float* first, int count, nint blockStride, nint cs, int firstIndex, int end,
        in SpringConstants k, ref Marks marks)
    {
        bool judge = batchMarks != null;
        var laneIndex = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var last = Vector256.Create(end);
        for (int block = 0; block < count; block++)
        {
            float* f = first + block * blockStride;
            var valid = Vector256.LessThan(laneIndex + Vector256.Create(firstIndex + block * JellyLanes.Width), last);
            var ix = Avx.LoadVector256(f + JellyLanes.I * cs);
            var iy = Avx.LoadVector256(f + (JellyLanes.I + 1) * cs);
            var iz = Avx.LoadVector256(f + (JellyLanes.I + 2) * cs);
            var cx = Avx.LoadVector256(f + JellyLanes.P * cs);
            var cy = Avx.LoadVector256(f + (JellyLanes.P + 1) * cs);
            var cz = Avx.LoadVector256(f + (JellyLanes.P + 2) * cs);
            var vx = Avx.LoadVector256(f + JellyLanes.V * cs);
            var vy = Avx.LoadVector256(f + (JellyLanes.V + 1) * cs);
            var vz = Avx.LoadVector256(f + (JellyLanes.V + 2) * cs);
            Spring(k, ix, iy, iz, ref cx, ref cy, ref cz, ref vx, ref vy, ref vz, judge, valid, ref marks);
            Avx.Store(f + JellyLanes.P * cs, cx);
            Avx.Store(f + (JellyLanes.P + 1) * cs, cy);
            Avx.Store(f + (JellyLanes.P + 2) * cs, cz);
            Avx.Store(f + JellyLanes.V * cs, vx);
            Avx.Store(f + (JellyLanes.V + 1) * cs, vy);
            Avx.Store(f + (JellyLanes.V + 2) * cs, vz);
        }
    }

    private readonly struct SpringConstants(CalculateVertexJob spring)
    {
        public readonly Vector256<float> K = Vector256.Create(spring.bounceSpeed);
        public readonly Vector256<float> Dt = Vector256.Create(spring.deltaTime);
        public readonly Vector256<float> Damp = Vector256.Create(1f - spring.deltaTime * spring.stiffness);
    }

    // What the spring steps of a batch did, lane by lane, as JellyRest marks them.
    private struct Marks
    {
        public Vector256<int> Changed;
        public Vector256<int> Moved;
        public Vector256<int> OutOfRange;

        public readonly int Flags =>
            (Changed == Vector256<int>.Zero ? 0 : JellyRest.Changed)
            | (Moved == Vector256<int>.Zero ? 0 : JellyRest.Changed | JellyRest.Moved)
            | (OutOfRange == Vector256<int>.Zero ? 0 : JellyRest.OutOfRange);
    }

    // The spring step on eight vertices; with judge, the marks of the lanes in valid.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Spring(in SpringConstants k, Vector256<float> ix, Vector256<float> iy, Vector256<float> iz,
        ref Vector256<float> cx, ref Vector256<float> cy, ref Vector256<float> cz, ref Vector256<float> vx,
        ref Vector256<float> vy, ref Vector256<float> vz, bool judge, Vector256<int> valid, ref Marks marks)
    {
        var ax = (cx - ix) * k.K;
        var ay = (cy - iy) * k.K;
        var az = (cz - iz) * k.K;
        var (px0, py0, pz0, vx0, vy0, vz0) = (cx, cy, cz, vx, vy, vz);
        vx = (vx - ax * k.Dt) * k.Damp;
        vy = (vy - ay * k.Dt) * k.Damp;
        vz = (vz - az * k.Dt) * k.Damp;
        cx += vx * k.Dt;
        cy += vy * k.Dt;
        cz += vz * k.Dt;
        if (judge)
        {
            var zero = Vector256<float>.Zero;
            marks.Moved |= ((px0.AsInt32() ^ cx.AsInt32()) | (py0.AsInt32() ^ cy.AsInt32())
                | (pz0.AsInt32() ^ cz.AsInt32())) & valid;
            marks.Changed |= ((vx0.AsInt32() ^ vx.AsInt32()) | (vy0.AsInt32() ^ vy.AsInt32())
                | (vz0.AsInt32() ^ vz.AsInt32())) & valid;
            marks.OutOfRange |= ~(InRange(ax, vx0, zero) & InRange(ay, vy0, zero) & InRange(az, vz0, zero)).AsInt32()
                & valid;
        }
    }

    // The reference's steps on one vertex kept in the lanes; the marks of its spring step.
    private readonly int ScalarAt(int index)
    {
        var v = lanes[index];
        int marks = Scalar(ref v);
        lanes[index] = v;
        return marks;
    }

    private readonly int Scalar(ref JellyVertexJb v)
    {
        for (int t = 0; t < impulseCount; t++)
        {
            impulses[t].Apply(ref v);
        }
        if (!springStep)
        {
            return 0;
        }
        var before = v;
        spring.Step(ref v);
        return JellyRest.Marks(before, v, spring.bounceSpeed);
    }
}
