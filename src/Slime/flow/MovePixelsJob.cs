using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Slime.Platform.Jobs;

/// <summary>
/// Pulls every flow pixel back toward rest with a damped spring and fades its bump, once per frame.
/// </summary>
/// <remarks>
/// <see cref="Execute"/> is the reference step. <see cref="ExecuteRange"/> gives bit-identical results faster: it
/// skips chunks that provably cannot change (see <see cref="FlowChunks"/>) and multiplies the bump in double
/// precision, where a subnormal float costs nothing extra and the exact product rounds once, like the float product.
/// <para>
/// It also skips still chunks (<see cref="FlowChunks.Still"/>) whose time-step range holds this frame's step. Why
/// the range is safe: the time step enters only as t = (d × k) × Δt, and every operation from there to the
/// quantised velocity (the product, v − t, the damping, the scaling, rounding, division) is monotone in its varying
/// operand over the signed-zero total order, so each quantised component is monotone in Δt. If it equals the old
/// velocity bit for bit at both ends of the range it does so between them; snap, position and bump then repeat.
/// No NaN can appear between two ends that have none: it would need an infinity that monotonicity carries to an
/// end. Ranges hold only positive finite steps, whose bit patterns order as their values.
/// </para>
/// </remarks>
public struct MovePixelsJob : IJobParallelForBatch
{
    public NativeArray<JPixel> pixels;
    public float bounceSpeed;
    public float stiffness;
    public float deltaTime;
    public float bumpDisolveSpeed;

    /// <summary>Optional work map of the canvas; without it every pixel is stepped.</summary>
    internal NativeArray<int> chunks;

    /// <summary>Optional time-step ranges of still chunks (see <see cref="FlowChunks.CreateStill"/>).</summary>
    internal NativeArray<int> stillRanges;

    /// <summary>The bump's per-frame factor, rounded as the step rounds it.</summary>
    public readonly float BumpFade => 1f - stiffness * bumpDisolveSpeed;

    public void Execute(int index)
    {
        var p = pixels[index];
        var d = p.displacement;
        p.velocity.X = (p.velocity.X - d.X * bounceSpeed * deltaTime) * (1f - stiffness);
        p.velocity.Y = (p.velocity.Y - d.Y * bounceSpeed * deltaTime) * (1f - stiffness);
        p.velocity.X = MathF.Round(p.velocity.X * 10000f, MidpointRounding.ToEven) / 10000f;
        p.velocity.Y = MathF.Round(p.velocity.Y * 10000f, MidpointRounding.ToEven) / 10000f;
        if (p.velocity.X == 0f && p.velocity.Y == 0f && d.X != 0f && d.Y != 0f)
        {
            p.position = p.initialPosition;
        }
        p.position += p.velocity;
        p.bump *= 1f - stiffness * bumpDisolveSpeed;
        pixels[index] = p;
        if (chunks.IsCreated)
        {
            Interlocked.Or(ref chunks[index >> FlowChunks.Shift], FlowChunks.Active | FlowChunks.Encode);
            Interlocked.And(ref chunks[index >> FlowChunks.Shift], ~FlowChunks.Still);
        }
    }

    public unsafe void ExecuteRange(int start, int count)
    {
        JPixel* px = pixels.GetUnsafePtr();
        int end = start + count;
        var c = new Constants(bounceSpeed, deltaTime, 1f - stiffness, BumpFade);
        if (!CanSkip())
        {
            StepSpan(px, start, end, c, out _, out _);
            if (chunks.IsCreated)
            {
                for (int k = start >> FlowChunks.Shift; k <= (end - 1) >> FlowChunks.Shift; k++)
                {
                    Interlocked.Or(ref chunks[k], FlowChunks.Active | FlowChunks.Encode);
                    Interlocked.And(ref chunks[k], ~FlowChunks.Still);
                }
            }
            return;
        }

        int* flags = chunks.GetUnsafePtr();
        int firstFull = (start + FlowChunks.Size - 1) >> FlowChunks.Shift;
        int endFull = end >> FlowChunks.Shift;
        if (firstFull >= endFull)
        {
            StepPartial(px, flags, start, end, c);
            return;
        }
        StepPartial(px, flags, start, firstFull << FlowChunks.Shift, c);
        int dtBits = BitConverter.SingleToInt32Bits(deltaTime);
        // Ranges are kept only for positive finite steps, and only under the key they were judged with.
        bool judge = stillRanges.IsCreated && dtBits > 0 && dtBits < 0x7F800000
            && FlowChunks.KeyMatches(stillRanges, this);
        int* range = judge ? stillRanges.GetUnsafePtr() : null;
        int stepped = 0;
        for (int k = firstFull; k < endFull; k++)
        {
            int flag = flags[k];
            if ((flag & FlowChunks.Active) == 0)
            {
                continue;
            }
            bool wasStill = judge && (flag & FlowChunks.Still) != 0;
            if (wasStill && dtBits >= range[2 * k] && dtBits <= range[2 * k + 1])
            {
                continue;
            }
            stepped++;
            StepSpan(px, k << FlowChunks.Shift, (k + 1) << FlowChunks.Shift, c, out bool changed, out bool quiet);
            // Only the chunk's own batch writes a whole chunk's flag and range.
            int next = (quiet ? 0 : FlowChunks.Active) | (changed ? FlowChunks.Encode : flag & FlowChunks.Encode);
            if (judge && !changed && !quiet)
            {
                next |= FlowChunks.Still;
                range[2 * k] = wasStill ? Math.Min(range[2 * k], dtBits) : dtBits;
                range[2 * k + 1] = wasStill ? Math.Max(range[2 * k + 1], dtBits) : dtBits;
            }
            flags[k] = next;
        }
        if (stillRanges.IsCreated)
        {
            Interlocked.Add(ref FlowChunks.SteppedChunks(stillRanges), stepped);
        }
        StepPartial(px, flags, endFull << FlowChunks.Shift, end, c);
    }

    // A chunk shared with another batch: step it, never clear its flag (the other batch may be writing it), but
    // drop its stillness if it changed.
    private static unsafe void StepPartial(JPixel* px, int* flags, int from, int to, in Constants c)
    {
        if (from >= to)
        {
            return;
        }
        StepSpan(px, from, to, c, out bool changed, out _);
        if (changed)
        {
            Interlocked.Or(ref flags[from >> FlowChunks.Shift], FlowChunks.Encode);
            Interlocked.And(ref flags[from >> FlowChunks.Shift], ~FlowChunks.Still);
        }
    }

    /// <summary>
    /// Steps pixels [from, to) and tells whether any bit changed and whether all end still: at rest (bit for bit)
    /// with a bump the fade left unchanged.
    /// </summary>
    private static unsafe void StepSpan(JPixel* px, int from, int to, in Constants c, out bool changed,
        out bool quiet)
    {
        int i = from;
        changed = false;
        quiet = true;
        if (Avx2.IsSupported && to - from >= 4)
        {
            var diff = Vector256<int>.Zero;
            var unrest = Vector256<int>.Zero;
            int bumpDiff = 0;
            for (; i <= to - 4; i += 4)
            {
                Step4(px + i, c, ref diff, ref unrest, ref bumpDiff);
            }
            changed = (diff != Vector256<int>.Zero) | (bumpDiff != 0);
            quiet = (unrest == Vector256<int>.Zero) & (bumpDiff == 0);
        }
        for (; i < to; i++)
        {
            var old = px[i];
            StepMoving(ref px[i], c.K, c.Dt, c.Damping, c.Fade);
            ulong* a = (ulong*)&old;
            ulong* b = (ulong*)(px + i);
            bool bumpSame = Bits(old.bump) == Bits(px[i].bump);
            changed |= a[1] != b[1] || a[2] != b[2] || !bumpSame;
            quiet &= bumpSame && IsRestMotion(px[i]);
        }
    }

    /// <summary>
    /// Four pixels at once, as (x, y) pairs in 64-bit lanes: the per-index arithmetic lane by lane, in the same
    /// order and with the same roundings, so the results match it bit for bit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Step4(JPixel* p, in Constants c, ref Vector256<int> diff, ref Vector256<int> unrest,
        ref int bumpDiff)
    {
        float* f = (float*)p;
        // Each load is one record's first eight floats: initialPosition, position, velocity, applyedVelocity.
        var r0 = Avx.LoadVector256(f).AsInt64();
        var r1 = Avx.LoadVector256(f + 9).AsInt64();
        var r2 = Avx.LoadVector256(f + 18).AsInt64();
        var r3 = Avx.LoadVector256(f + 27).AsInt64();
        var t0 = Avx2.UnpackLow(r0, r1);
        var t1 = Avx2.UnpackHigh(r0, r1);
        var t2 = Avx2.UnpackLow(r2, r3);
        var t3 = Avx2.UnpackHigh(r2, r3);
        var init = Avx2.Permute2x128(t0, t2, 0x20).AsSingle();
        var vel = Avx2.Permute2x128(t0, t2, 0x31).AsSingle();
        var pos = Avx2.Permute2x128(t1, t3, 0x20).AsSingle();

        var d = Avx.Subtract(pos, init);
        var v = Avx.Multiply(Avx.Subtract(vel, Avx.Multiply(Avx.Multiply(d, c.KV), c.DtV)), c.DampingV);
        var q = Avx.Divide(Avx.RoundToNearestInteger(Avx.Multiply(v, c.Scale)), c.Scale);
        var snap = Avx.And(Avx.CompareEqual(q, Vector256<float>.Zero),
            Avx.CompareNotEqual(d, Vector256<float>.Zero));
        // Both components of a pixel must agree: swap the pair's lanes and combine.
        snap = Avx.And(snap, Avx.Permute(snap, 0b10_11_00_01));
        var moved = Avx.Add(Avx.BlendVariable(pos, init, snap), q);

        var pv0 = Avx2.UnpackLow(moved.AsInt64(), q.AsInt64());
        var pv1 = Avx2.UnpackHigh(moved.AsInt64(), q.AsInt64());
        Sse2.Store((long*)(f + 2), pv0.GetLower());
        Sse2.Store((long*)(f + 11), pv1.GetLower());
        Sse2.Store((long*)(f + 20), pv0.GetUpper());
        Sse2.Store((long*)(f + 29), pv1.GetUpper());

        var pi = pos.AsInt32();
        var mi = moved.AsInt32();
        var qi = q.AsInt32();
        diff = Avx2.Or(diff, Avx2.Or(Avx2.Xor(mi, pi), Avx2.Xor(qi, vel.AsInt32())));
        var rest = Vector256.Create(RestBits);
        unrest = Avx2.Or(unrest, Avx2.Or(Avx2.Or(Avx2.Xor(init.AsInt32(), rest), Avx2.Xor(mi, rest)), qi));

        bumpDiff |= FadeBump(f + 8, c.Fade) | FadeBump(f + 17, c.Fade) | FadeBump(f + 26, c.Fade)
            | FadeBump(f + 35, c.Fade);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe int FadeBump(float* bump, double fade)
    {
        int old = Bits(*bump);
        float now = (float)(*bump * fade);
        *bump = now;
        return old ^ Bits(now);
    }

    private const int RestBits = 0x3F000000;

    /// <summary>The frame's parameters, once as scalars and once broadcast.</summary>
    private readonly struct Constants
    {
        public readonly float K, Dt, Damping;
        public readonly double Fade;
        public readonly Vector256<float> KV, DtV, DampingV, Scale;

        public Constants(float k, float dt, float damping, float fade)
        {
            K = k;
            Dt = dt;
            Damping = damping;
            Fade = fade;
            KV = Vector256.Create(k);
            DtV = Vector256.Create(dt);
            DampingV = Vector256.Create(damping);
            Scale = Vector256.Create(10000f);
        }
    }

    /// <summary>
    /// Flags may be trusted only if they were judged under this fade and a pixel at rest stays at rest under
    /// this frame's spring and damping (true for any finite spring rate and time step with damping ≤ 1).
    /// </summary>
    private readonly bool CanSkip()
    {
        if (!chunks.IsCreated || chunks[chunks.Length - 1] != BitConverter.SingleToInt32Bits(BumpFade))
        {
            return false;
        }
        var rest = JPixel.Rest;
        var probe = rest;
        StepMoving(ref probe, bounceSpeed, deltaTime, 1f - stiffness, 1.0);
        return SameMotion(probe, rest);
    }

    // The reference arithmetic, in the same order; only the bump is multiplied in double (same rounding).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void StepMoving(ref JPixel p, float k, float dt, float damping, double fade)
    {
        float dx = p.position.X - p.initialPosition.X;
        float dy = p.position.Y - p.initialPosition.Y;
        float vx = (p.velocity.X - dx * k * dt) * damping;
        float vy = (p.velocity.Y - dy * k * dt) * damping;
        vx = MathF.Round(vx * 10000f, MidpointRounding.ToEven) / 10000f;
        vy = MathF.Round(vy * 10000f, MidpointRounding.ToEven) / 10000f;
        if (vx == 0f && vy == 0f && dx != 0f && dy != 0f)
        {
            p.position = p.initialPosition;
        }
        p.velocity.X = vx;
        p.velocity.Y = vy;
        p.position.X += vx;
        p.position.Y += vy;
        p.bump = (float)(p.bump * fade);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe bool IsRestMotion(in JPixel p)
    {
        // Bit patterns: (0.5, 0.5) twice, then +0 twice; -0 is not rest (it would become +0).
        fixed (JPixel* q = &p)
        {
            ulong* w = (ulong*)q;
            return w[0] == RestPair && w[1] == RestPair && w[2] == 0;
        }
    }

    private const ulong RestPair = 0x3F0000003F000000UL;

    private static bool SameMotion(in JPixel a, in JPixel b) =>
        Bits(a.initialPosition.X) == Bits(b.initialPosition.X) && Bits(a.initialPosition.Y) == Bits(b.initialPosition.Y)
        && Bits(a.position.X) == Bits(b.position.X) && Bits(a.position.Y) == Bits(b.position.Y)
        && Bits(a.velocity.X) == Bits(b.velocity.X) && Bits(a.velocity.Y) == Bits(b.velocity.Y);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
