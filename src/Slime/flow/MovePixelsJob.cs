using System.Runtime.CompilerServices;
using Slime.Platform.Jobs;

/// <summary>
/// Pulls every flow pixel back toward rest with a damped spring and fades its bump, once per frame.
/// </summary>
/// <remarks>
/// <see cref="Execute"/> is the reference step. <see cref="ExecuteRange"/> gives bit-identical results faster: it
/// skips chunks that provably cannot change (see <see cref="FlowChunks"/>) and multiplies the bump in double
/// precision, where a subnormal float costs nothing extra and the exact product rounds once, like the float product.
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
        }
    }

    public unsafe void ExecuteRange(int start, int count)
    {
        JPixel* px = pixels.GetUnsafePtr();
        int end = start + count;
        float damping = 1f - stiffness;
        double fade = BumpFade;
        if (!CanSkip())
        {
            for (int i = start; i < end; i++)
            {
                StepMoving(ref px[i], bounceSpeed, deltaTime, damping, fade);
            }
            if (chunks.IsCreated)
            {
                for (int c = start >> FlowChunks.Shift; c <= (end - 1) >> FlowChunks.Shift; c++)
                {
                    Interlocked.Or(ref chunks[c], FlowChunks.Active | FlowChunks.Encode);
                }
            }
            return;
        }

        int* flags = chunks.GetUnsafePtr();
        int firstFull = (start + FlowChunks.Size - 1) >> FlowChunks.Shift;
        int endFull = end >> FlowChunks.Shift;
        if (firstFull >= endFull)
        {
            StepPartial(px, flags, start, end, damping, fade);
            return;
        }
        StepPartial(px, flags, start, firstFull << FlowChunks.Shift, damping, fade);
        for (int c = firstFull; c < endFull; c++)
        {
            int flag = flags[c];
            if ((flag & FlowChunks.Active) == 0)
            {
                continue;
            }
            bool changed = false;
            bool quiet = true;
            int last = (c + 1) << FlowChunks.Shift;
            for (int i = c << FlowChunks.Shift; i < last; i++)
            {
                Step(ref px[i], damping, fade, ref changed, ref quiet);
            }
            // Only the chunk's own batch writes a whole chunk's flag.
            flags[c] = (quiet ? 0 : FlowChunks.Active) | (changed ? FlowChunks.Encode : flag & FlowChunks.Encode);
        }
        StepPartial(px, flags, endFull << FlowChunks.Shift, end, damping, fade);
    }

    // A chunk shared with another batch: step it, never clear its flag (the other batch may be writing it).
    private readonly unsafe void StepPartial(JPixel* px, int* flags, int from, int to, float damping, double fade)
    {
        if (from >= to)
        {
            return;
        }
        bool changed = false;
        bool quiet = true;
        for (int i = from; i < to; i++)
        {
            Step(ref px[i], damping, fade, ref changed, ref quiet);
        }
        if (changed)
        {
            Interlocked.Or(ref flags[from >> FlowChunks.Shift], FlowChunks.Encode);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly unsafe void Step(ref JPixel p, float damping, double fade, ref bool changed, ref bool quiet)
    {
        if (IsRestMotion(p))
        {
            // The motion of a pixel at rest is a fixed point of this frame's step (checked once per range).
            float bump = (float)(p.bump * fade);
            if (Bits(bump) != Bits(p.bump))
            {
                p.bump = bump;
                changed = true;
                quiet = false;
            }
            return;
        }
        var old = p;
        StepMoving(ref p, bounceSpeed, deltaTime, damping, fade);
        ulong* a = (ulong*)&old;
        fixed (JPixel* q = &p)
        {
            ulong* b = (ulong*)q;
            bool bumpSame = Bits(old.bump) == Bits(p.bump);
            if (a[0] != b[0] || a[1] != b[1] || a[2] != b[2] || !bumpSame)
            {
                changed = true;
            }
            // A bump that did not change is a fixed point of the fade; one that did may change again.
            if (!bumpSame || !IsRestMotion(p))
            {
                quiet = false;
            }
        }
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
