using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;

/// <summary>
/// A frame of the jelly in one pass over its records: for each record every touch's impulse in slot order, then
/// the spring step, then the finished record handed on to the mesh while it is in cache.
/// </summary>
/// <remarks>
/// <see cref="Execute"/> is the reference: per index it runs the named jobs' own steps
/// (<see cref="ApplyPressureToPointJob"/> or <see cref="experemental.ApplyPressureToPointJob2"/>, then
/// <see cref="CalculateVertexJob"/>). <see cref="ExecuteRange"/> is the path that runs: eight records at a time,
/// transposed in registers into one vector per field component, with the same operations in the same order (no
/// fused multiply-add), so it gives the same bits; the records left over at the end run the reference.
/// </remarks>
public unsafe struct JellyFrameJob : IJobParallelForBatch
{
    private const int Floats = 12;

    public NativeArray<JellyVertexJb> vertecies;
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
        if ((uint)start > (uint)vertecies.Length || (uint)count > (uint)(vertecies.Length - start))
        {
            throw new ArgumentOutOfRangeException(nameof(count), $"{start}+{count} outside {vertecies.Length}");
        }
        if ((uint)impulseCount > (uint)(impulses?.Length ?? 0))
        {
            throw new InvalidOperationException($"{impulseCount} impulses given, {impulses?.Length ?? 0} in the array");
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

    // Returns the marks of the spring step when they are wanted.
    private readonly int Groups(JellyVertexJb* records, int count)
    {
        bool judge = batchMarks != null && springStep;
        var changed = Vector256<int>.Zero;
        var moved = Vector256<int>.Zero;
        var outOfRange = Vector256<float>.Zero;
        float k = spring.bounceSpeed, dtSpring = spring.deltaTime;
        var kv = Vector256.Create(k);
        var dt = Vector256.Create(dtSpring);
        var damp = Vector256.Create(1f - dtSpring * spring.stiffness);
        var one = Vector256.Create(1f);
        var zero = Vector256<float>.Zero;
        for (int i = 0; i < count; i += 8)
        {
            float* b = (float*)(records + i);
            // Quads of a record: 0 (ux, uy, uz, ix), 1 (iy, iz, px, py), 2 (pz, vx, vy, vz).
            Simd.Transpose(Load(b, 0), Load(b, 1), Load(b, 2), Load(b, 3),
                out var ux, out var uy, out var uz, out var ix);
            Simd.Transpose(Load(b + 8, 0), Load(b + 8, 1), Load(b + 8, 2), Load(b + 8, 3),
                out var cz, out var vx, out var vy, out var vz);
            for (int t = 0; t < impulseCount; t++)
            {
                ref readonly var touch = ref impulses[t];
                var dx = ux - Vector256.Create(touch.hitPosition.X);
                var dy = uy - Vector256.Create(touch.hitPosition.Y);
                var dz = uz - Vector256.Create(touch.hitPosition.Z);
                var r2 = PowSquare(Avx.Sqrt(dx * dx + dy * dy + dz * dz));
                var p = Vector256.Create(touch.pressure);
                var a = Vector256.Create(touch.area);
                var tdt = Vector256.Create(touch.deltaTime);
                // The side push plus (0, −1, 0), added as the per-index form adds it.
                var px = Vector256.Create(touch.direction.X + 0f);
                var py = Vector256.Create(touch.direction.Y + -1f);
                var pz = Vector256.Create(touch.direction.Z + 0f);
                if (touch.falloff == JellyImpulse.Reach.Everywhere)
                {
                    var s = tdt * (p / (r2 * a + one));
                    vx += px * s;
                    vy += py * s;
                    vz += pz * s;
                }
                else
                {
                    var f = (a - r2) / a;
                    // Ordered compare: NaN lanes, like negative ones, push nothing.
                    f = Avx.And(f, Avx.CompareGreaterThanOrEqual(f, zero));
                    var s = tdt * (p * f);
                    vx -= px * s;
                    vy -= py * s;
                    vz -= pz * s;
                }
            }
            Vector256<float> q0, q1, q2, q3;
            if (springStep)
            {
                Simd.Transpose(Load(b + 4, 0), Load(b + 4, 1), Load(b + 4, 2), Load(b + 4, 3),
                    out var iy, out var iz, out var cx, out var cy);
                var ax = (cx - ix) * kv;
                var ay = (cy - iy) * kv;
                var az = (cz - iz) * kv;
                var (px0, py0, pz0, vx0, vy0, vz0) = (cx, cy, cz, vx, vy, vz);
                vx = (vx - ax * dt) * damp;
                vy = (vy - ay * dt) * damp;
                vz = (vz - az * dt) * damp;
                cx += vx * dt;
                cy += vy * dt;
                cz += vz * dt;
                if (judge)
                {
                    moved |= (px0.AsInt32() ^ cx.AsInt32()) | (py0.AsInt32() ^ cy.AsInt32())
                        | (pz0.AsInt32() ^ cz.AsInt32());
                    changed |= (vx0.AsInt32() ^ vx.AsInt32()) | (vy0.AsInt32() ^ vy.AsInt32())
                        | (vz0.AsInt32() ^ vz.AsInt32());
                    outOfRange |= Avx.AndNot(InRange(ax, vx0, zero), Vector256.Create(-1).AsSingle())
                        | Avx.AndNot(InRange(ay, vy0, zero), Vector256.Create(-1).AsSingle())
                        | Avx.AndNot(InRange(az, vz0, zero), Vector256.Create(-1).AsSingle());
                }
                Simd.Transpose(iy, iz, cx, cy, out q0, out q1, out q2, out q3);
                Store(b + 4, 0, q0);
                Store(b + 4, 1, q1);
                Store(b + 4, 2, q2);
                Store(b + 4, 3, q3);
            }
            Simd.Transpose(cz, vx, vy, vz, out q0, out q1, out q2, out q3);
            Store(b + 8, 0, q0);
            Store(b + 8, 1, q1);
            Store(b + 8, 2, q2);
            Store(b + 8, 3, q3);
        }
        return (changed == Vector256<int>.Zero ? 0 : JellyRest.Changed)
            | (moved == Vector256<int>.Zero ? 0 : JellyRest.Changed | JellyRest.Moved)
            | (outOfRange.AsInt32() == Vector256<int>.Zero ? 0 : JellyRest.OutOfRange);
    }

    // As JellyRest's scalar test: a is 0, or a and v are both above or both below 0 (false for NaN).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> InRange(Vector256<float> a, Vector256<float> v, Vector256<float> zero) =>
        Avx.CompareEqual(a, zero)
        | (Avx.CompareGreaterThan(a, zero) & Avx.CompareGreaterThan(v, zero))
        | (Avx.CompareLessThan(a, zero) & Avx.CompareLessThan(v, zero));

    // The same min and max whichever order the positions are visited in, so batches may box their own part.
    private readonly void Publish(JellyVertexJb* records, int count, int start)
    {
        if (recordsCopy != null)
        {
            long bytes = (long)count * sizeof(JellyVertexJb);
            Buffer.MemoryCopy(records, recordsCopy + start, bytes, bytes);
        }
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var to = positions == null ? null : positions + start;
        var mesh = meshPositions == null ? null : meshPositions + start;
        for (int i = 0; i < count; i++)
        {
            var p = Held(records[i].currentPosition);
            if (to != null)
            {
                to[i] = p;
            }
            if (mesh != null)
            {
                mesh[i] = p;
            }
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        if (batchBounds != null)
        {
            batchBounds[start / batchSize] = new Bounds(lo, hi);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly Vector3 Held(Vector3 p) => outline == null ? p : outline.Clamp(p);

    /// <summary>
    /// The general power function's r to the power 2, lane by lane. It is not always r·r: the platform's powf
    /// is not correctly rounded and lands on the other side of a rounding midpoint when r² lies very close to
    /// one (within 2^-9.2 of an ulp over all floats here). r·r is taken where r² is at least 2^-8 ulp away from
    /// every midpoint; the rare lanes nearer (about 1 in 130) and tiny squares call powf itself. The fused
    /// multiply-add only measures how far r·r fell from r²; it never enters the value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<float> PowSquare(Vector256<float> r)
    {
        var r2 = r * r;
        var error = Avx.AndNot(Vector256.Create(-0f), Fma.MultiplySubtract(r, r, r2));
        var halfUlp = (r2.AsInt32() & Vector256.Create(0x7F800000)) - Vector256.Create(24 << 23);
        var near = Avx.CompareLessThan(halfUlp.AsSingle() - error, halfUlp.AsSingle() * Vector256.Create(1f / 128f));
        var tiny = Avx.CompareLessThan(r2, Vector256.Create(1e-30f));
        int lanes = Avx.MoveMask(Avx.Or(near, tiny));
        while (lanes != 0)
        {
            int j = System.Numerics.BitOperations.TrailingZeroCount(lanes);
            r2 = r2.WithElement(j, MathF.Pow(r.GetElement(j), 2f));
            lanes &= lanes - 1;
        }
        return r2;
    }

    // Row j of a group: the same quad of record j (low half) and of record j + 4 (high half).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Load(float* quad, int row) =>
        Vector256.Create(Vector128.Load(quad + row * Floats), Vector128.Load(quad + (row + 4) * Floats));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(float* quad, int row, Vector256<float> value)
    {
        value.GetLower().Store(quad + row * Floats);
        value.GetUpper().Store(quad + (row + 4) * Floats);
    }
}
