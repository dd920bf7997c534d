using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// The jobs' range loops: eight records at a time, transposed in registers into one vector per field component,
/// with the per-index arithmetic of the jobs kept operation for operation (no fused multiply-add), so that a range
/// gives the same bits as the per-index loop. The records left over at the end run the per-index arithmetic.
/// </summary>
internal static unsafe class JellyKernels
{
    private const int Floats = 12;

    /// <param name="dirMinusUp">
    /// The side-push vector plus (0, −1, 0), computed once as the per-index form does.
    /// </param>
    public static void Pressure(JellyVertexJb* records, int count, Vector3 hit, Vector3 dirMinusUp,
        float pressure, float area, float deltaTime)
    {
        int i = 0;
        if (Avx.IsSupported && Fma.IsSupported)
        {
            var hx = Vector256.Create(hit.X);
            var hy = Vector256.Create(hit.Y);
            var hz = Vector256.Create(hit.Z);
            var px = Vector256.Create(dirMinusUp.X);
            var py = Vector256.Create(dirMinusUp.Y);
            var pz = Vector256.Create(dirMinusUp.Z);
            var p = Vector256.Create(pressure);
            var a = Vector256.Create(area);
            var dt = Vector256.Create(deltaTime);
            var one = Vector256.Create(1f);
            for (; i + 8 <= count; i += 8)
            {
                float* b = (float*)(records + i);
                // Quad 0 holds (ux, uy, uz, ix), quad 2 (pz, vx, vy, vz); the impulse needs only these two.
                Transpose(Load(b, 0), Load(b, 1), Load(b, 2), Load(b, 3), out var ux, out var uy, out var uz, out _);
                Transpose(Load(b + 8, 0), Load(b + 8, 1), Load(b + 8, 2), Load(b + 8, 3),
                    out var cz, out var vx, out var vy, out var vz);
                var dx = ux - hx;
                var dy = uy - hy;
                var dz = uz - hz;
                var r2 = PowSquare(Avx.Sqrt(dx * dx + dy * dy + dz * dz));
                var s = dt * (p / (r2 * a + one));
                vx += px * s;
                vy += py * s;
                vz += pz * s;
                Transpose(cz, vx, vy, vz, out var q0, out var q1, out var q2, out var q3);
                Store(b + 8, 0, q0);
                Store(b + 8, 1, q1);
                Store(b + 8, 2, q2);
                Store(b + 8, 3, q3);
            }
        }
        for (; i < count; i++)
        {
            ref var v = ref records[i];
            float dx = v.unshiftedInitialPosition.X - hit.X;
            float dy = v.unshiftedInitialPosition.Y - hit.Y;
            float dz = v.unshiftedInitialPosition.Z - hit.Z;
            float r2 = MathF.Pow(MathF.Sqrt(dx * dx + dy * dy + dz * dz), 2f);
            float s = deltaTime * (pressure / (r2 * area + 1f));
            v.currentVelocity.X += dirMinusUp.X * s;
            v.currentVelocity.Y += dirMinusUp.Y * s;
            v.currentVelocity.Z += dirMinusUp.Z * s;
        }
    }

    public static void Spring(JellyVertexJb* records, int count, float bounceSpeed, float stiffness, float deltaTime)
    {
        float damp = 1f - deltaTime * stiffness;
        int i = 0;
        if (Avx.IsSupported)
        {
            var k = Vector256.Create(bounceSpeed);
            var dt = Vector256.Create(deltaTime);
            var c = Vector256.Create(damp);
            for (; i + 8 <= count; i += 8)
            {
                float* b = (float*)(records + i);
                // Quads: 0 (ux, uy, uz, ix), 1 (iy, iz, px, py), 2 (pz, vx, vy, vz); quad 0 is only read.
                Transpose(Load(b, 0), Load(b, 1), Load(b, 2), Load(b, 3), out _, out _, out _, out var ix);
                Transpose(Load(b + 4, 0), Load(b + 4, 1), Load(b + 4, 2), Load(b + 4, 3),
                    out var iy, out var iz, out var cx, out var cy);
                Transpose(Load(b + 8, 0), Load(b + 8, 1), Load(b + 8, 2), Load(b + 8, 3),
                    out var cz, out var vx, out var vy, out var vz);
                vx = (vx - (cx - ix) * k * dt) * c;
                vy = (vy - (cy - iy) * k * dt) * c;
                vz = (vz - (cz - iz) * k * dt) * c;
                cx += vx * dt;
                cy += vy * dt;
                cz += vz * dt;
                Transpose(iy, iz, cx, cy, out var q0, out var q1, out var q2, out var q3);
                Store(b + 4, 0, q0);
                Store(b + 4, 1, q1);
                Store(b + 4, 2, q2);
                Store(b + 4, 3, q3);
                Transpose(cz, vx, vy, vz, out q0, out q1, out q2, out q3);
                Store(b + 8, 0, q0);
                Store(b + 8, 1, q1);
                Store(b + 8, 2, q2);
                Store(b + 8, 3, q3);
            }
        }
        for (; i < count; i++)
        {
            ref var v = ref records[i];
            float dx = v.currentPosition.X - v.initialPosition.X;
            float dy = v.currentPosition.Y - v.initialPosition.Y;
            float dz = v.currentPosition.Z - v.initialPosition.Z;
            v.currentVelocity.X = (v.currentVelocity.X - dx * bounceSpeed * deltaTime) * damp;
            v.currentVelocity.Y = (v.currentVelocity.Y - dy * bounceSpeed * deltaTime) * damp;
            v.currentVelocity.Z = (v.currentVelocity.Z - dz * bounceSpeed * deltaTime) * damp;
            v.currentPosition.X += v.currentVelocity.X * deltaTime;
            v.currentPosition.Y += v.currentVelocity.Y * deltaTime;
            v.currentPosition.Z += v.currentVelocity.Z * deltaTime;
        }
    }

    /// <summary>
    /// The touches' impulses in order, then optionally the spring step, over each group of eight records held in
    /// registers: the same operations per record as <see cref="Pressure"/> repeated and then <see cref="Spring"/>.
    /// </summary>
    public static void Frame(JellyVertexJb* records, int count, JellyImpulse* touches, int touchCount, bool spring,
        float bounceSpeed, float stiffness, float deltaTime)
    {
        float damp = 1f - deltaTime * stiffness;
        int i = 0;
        if (Avx.IsSupported && Fma.IsSupported)
        {
            var k = Vector256.Create(bounceSpeed);
            var dt = Vector256.Create(deltaTime);
            var c = Vector256.Create(damp);
            var one = Vector256.Create(1f);
            for (; i + 8 <= count; i += 8)
            {
                float* b = (float*)(records + i);
                Transpose(Load(b, 0), Load(b, 1), Load(b, 2), Load(b, 3),
                    out var ux, out var uy, out var uz, out var ix);
                Transpose(Load(b + 8, 0), Load(b + 8, 1), Load(b + 8, 2), Load(b + 8, 3),
                    out var cz, out var vx, out var vy, out var vz);
                for (int t = 0; t < touchCount; t++)
                {
                    ref var touch = ref touches[t];
                    var dx = ux - Vector256.Create(touch.Hit.X);
                    var dy = uy - Vector256.Create(touch.Hit.Y);
                    var dz = uz - Vector256.Create(touch.Hit.Z);
                    var r2 = PowSquare(Avx.Sqrt(dx * dx + dy * dy + dz * dz));
                    var s = Vector256.Create(touch.DeltaTime)
                        * (Vector256.Create(touch.Pressure) / (r2 * Vector256.Create(touch.Area) + one));
                    vx += Vector256.Create(touch.DirMinusUp.X) * s;
                    vy += Vector256.Create(touch.DirMinusUp.Y) * s;
                    vz += Vector256.Create(touch.DirMinusUp.Z) * s;
                }
                Vector256<float> q0, q1, q2, q3;
                if (spring)
                {
                    Transpose(Load(b + 4, 0), Load(b + 4, 1), Load(b + 4, 2), Load(b + 4, 3),
                        out var iy, out var iz, out var cx, out var cy);
                    vx = (vx - (cx - ix) * k * dt) * c;
                    vy = (vy - (cy - iy) * k * dt) * c;
                    vz = (vz - (cz - iz) * k * dt) * c;
                    cx += vx * dt;
                    cy += vy * dt;
                    cz += vz * dt;
                    Transpose(iy, iz, cx, cy, out q0, out q1, out q2, out q3);
                    Store(b + 4, 0, q0);
                    Store(b + 4, 1, q1);
                    Store(b + 4, 2, q2);
                    Store(b + 4, 3, q3);
                }
                Transpose(cz, vx, vy, vz, out q0, out q1, out q2, out q3);
                Store(b + 8, 0, q0);
                Store(b + 8, 1, q1);
                Store(b + 8, 2, q2);
                Store(b + 8, 3, q3);
            }
        }
        for (; i < count; i++)
        {
            for (int t = 0; t < touchCount; t++)
            {
                ref var touch = ref touches[t];
                Pressure(records + i, 1, touch.Hit, touch.DirMinusUp, touch.Pressure, touch.Area, touch.DeltaTime);
            }
            if (spring)
            {
                Spring(records + i, 1, bounceSpeed, stiffness, deltaTime);
            }
        }
    }

    /// <summary>
    /// Hands a range of finished records on while they are still in cache: the records into the managed copy,
    /// their current positions into one or two position arrays, and the box around those positions (the same
    /// min and max, whichever order the positions are visited in).
    /// </summary>
    public static void Publish(JellyVertexJb* records, int count, JellyVertexJb* copy, Vector3* positions,
        Vector3* morePositions, out Vector3 min, out Vector3 max)
    {
        long bytes = (long)count * sizeof(JellyVertexJb);
        Buffer.MemoryCopy(records, copy, bytes, bytes);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            var p = records[i].currentPosition;
            positions[i] = p;
            if (morePositions != null)
            {
                morePositions[i] = p;
            }
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        min = lo;
        max = hi;
    }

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

    // A 4 × 4 transpose within each 128-bit half; it is its own inverse.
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
}
