using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Slime.Platform.Jobs;

/// <summary>
/// Writes flow pixels into a four-channel half-float flow map: red and green the flow coordinate, blue the bump,
/// alpha 1. Half floats hold 0.5 exactly, so a texel at rest bends nothing.
/// </summary>
/// <remarks>
/// The vector path converts eight floats at a time with integer arithmetic that rounds exactly as the scalar
/// conversion does (to nearest, ties to even, subnormal halves, infinities and NaN payloads alike).
/// </remarks>
internal static class FlowMapEncoder
{
    private static readonly Half HalfOfOne = (Half)0.5f;
    private const ulong AlphaOne = 0x3C00UL << 48;

    public static void WriteRest(Half[] texels)
    {
        for (int o = 0; o < texels.Length; o += 4)
        {
            texels[o] = HalfOfOne;
            texels[o + 1] = HalfOfOne;
            texels[o + 2] = Half.Zero;
            texels[o + 3] = Half.One;
        }
    }

    /// <summary>How many chunks have stale texels.</summary>
    public static unsafe int CountStale(NativeArray<int> chunks)
    {
        int* flags = chunks.GetUnsafePtr();
        int n = 0;
        for (int c = 0; c < chunks.Length - 1; c++)
        {
            n += (flags[c] >> 1) & 1;
        }
        return n;
    }

    /// <summary>Writes every chunk whose texels are stale, clears their marks, and tells whether any was.</summary>
    public static bool WriteStale(NativeArray<JPixel> pixels, NativeArray<int> chunks, Half[] texels) =>
        WriteStale(pixels, chunks, texels, 0, chunks.Length - 1);

    /// <summary>The same over chunks [firstChunk, endChunk); disjoint ranges may run at the same time.</summary>
    public static unsafe bool WriteStale(NativeArray<JPixel> pixels, NativeArray<int> chunks, Half[] texels,
        int firstChunk, int endChunk)
    {
        JPixel* px = pixels.GetUnsafePtr();
        int* flags = chunks.GetUnsafePtr();
        bool any = false;
        fixed (Half* t = texels)
        {
            for (int c = firstChunk; c < endChunk; c++)
            {
                if ((flags[c] & FlowChunks.Encode) == 0)
                {
                    continue;
                }
                flags[c] &= ~FlowChunks.Encode;
                any = true;
                int i = c << FlowChunks.Shift;
                int end = Math.Min(pixels.Length, (c + 1) << FlowChunks.Shift);
                if (Avx2.IsSupported)
                {
                    for (; i <= end - 8; i += 8)
                    {
                        Write8(px + i, (ulong*)(t + i * 4));
                    }
                }
                for (; i < end; i++)
                {
                    Half* o = t + i * 4;
                    o[0] = (Half)px[i].position.X;
                    o[1] = (Half)px[i].position.Y;
                    o[2] = (Half)px[i].bump;
                }
            }
        }
        return any;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Write8(JPixel* p, ulong* texel)
    {
        // Positions as (x, y) pairs in 64-bit lanes, four pixels per vector; bumps in 32-bit lanes.
        var xy0 = Vector256.Create(P(p, 0), P(p, 1), P(p, 2), P(p, 3));
        var xy1 = Vector256.Create(P(p, 4), P(p, 5), P(p, 6), P(p, 7));
        var b = Vector256.Create(p[0].bump, p[1].bump, p[2].bump, p[3].bump, p[4].bump, p[5].bump, p[6].bump,
            p[7].bump);
        var h0 = ToHalfBits(xy0.AsUInt32()).AsUInt64();
        var h1 = ToHalfBits(xy1.AsUInt32()).AsUInt64();
        var hb = ToHalfBits(b.AsUInt32());
        var low32 = Vector256.Create(0xFFFFFFFFUL);
        // Red in bits 0–15, green in 16–31, blue in 32–47, alpha in 48–63 of each texel.
        var rg0 = Avx2.And(Avx2.Or(h0, Avx2.ShiftRightLogical(h0, 16)), low32);
        var rg1 = Avx2.And(Avx2.Or(h1, Avx2.ShiftRightLogical(h1, 16)), low32);
        var alpha = Vector256.Create(AlphaOne);
        var b0 = Avx2.ShiftLeftLogical(Avx2.ConvertToVector256Int64(hb.GetLower()).AsUInt64(), 32);
        var b1 = Avx2.ShiftLeftLogical(Avx2.ConvertToVector256Int64(hb.GetUpper()).AsUInt64(), 32);
        var t0 = Avx2.Or(Avx2.Or(rg0, b0), alpha);
        var t1 = Avx2.Or(Avx2.Or(rg1, b1), alpha);
        Avx.Store(texel, t0);
        Avx.Store(texel + 4, t1);
    }

    private static unsafe ulong P(JPixel* p, int i) => *(ulong*)&p[i].position;

    /// <summary>Half-float bits (in the low 16 bits of each lane) of eight floats given as their bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<uint> ToHalfBits(Vector256<uint> bits)
    {
        var sign = Avx2.And(Avx2.ShiftRightLogical(bits, 16), Vector256.Create(0x8000u));
        var a = Avx2.And(bits, Vector256.Create(0x7FFFFFFFu)).AsInt32();
        // Normal halves: rebias the exponent, round the 13 dropped bits to nearest even.
        var lsb = Avx2.And(Avx2.ShiftRightLogical(a, 13), Vector256.Create(1));
        var normal = Avx2.ShiftRightLogical(
            Avx2.Add(Avx2.Add(a, Vector256.Create(0xFFF - 0x38000000)), lsb), 13);
        // Subnormal halves: adding 0.5 rounds to a multiple of 2^-24 in hardware, ties to even.
        var sub = Avx2.Subtract(Avx.Add(a.AsSingle(), Vector256.Create(0.5f)).AsInt32(),
            Vector256.Create(0x3F000000));
        // NaN keeps its sign and the top of its payload, made quiet.
        var nan = Avx2.Or(Vector256.Create(0x7E00),
            Avx2.And(Avx2.ShiftRightLogical(a, 13), Vector256.Create(0x3FF)));
        var h = Avx2.BlendVariable(sub, normal, Avx2.CompareGreaterThan(a, Vector256.Create(0x387FFFFF)));
        h = Avx2.BlendVariable(h, Vector256.Create(0x7C00), Avx2.CompareGreaterThan(a, Vector256.Create(0x477FEFFF)));
        h = Avx2.BlendVariable(h, nan, Avx2.CompareGreaterThan(a, Vector256.Create(0x7F800000)));
        return Avx2.Or(h.AsUInt32(), sign);
    }
}
