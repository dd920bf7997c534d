using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Slime.Platform;

/// <summary>Lane shuffles the vector paths share.</summary>
internal static class Simd
{
    private static readonly Vector256<int> GatherX = Vector256.Create(0, 3, 6, 1, 4, 7, 2, 5);
    private static readonly Vector256<int> GatherY = Vector256.Create(1, 4, 7, 2, 5, 0, 3, 6);
    private static readonly Vector256<int> GatherZ = Vector256.Create(2, 5, 0, 3, 6, 1, 4, 7);
    private static readonly Vector256<int> ScatterX = Inverse(GatherX);
    private static readonly Vector256<int> ScatterY = Inverse(GatherY);
    private static readonly Vector256<int> ScatterZ = Inverse(GatherZ);

    /// <summary>Eight (x, y, z) triples from <paramref name="f"/> as one vector per component (AVX2).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void LoadInterleaved(float* f, out Vector256<float> x, out Vector256<float> y,
        out Vector256<float> z)
    {
        var a = Avx.LoadVector256(f);
        var b = Avx.LoadVector256(f + 8);
        var c = Avx.LoadVector256(f + 16);
        x = Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(a, b, 0b1001_0010), c, 0b0010_0100), GatherX);
        y = Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(a, b, 0b0010_0100), c, 0b0100_1001), GatherY);
        z = Avx2.PermuteVar8x32(Avx.Blend(Avx.Blend(a, b, 0b0100_1001), c, 0b1001_0010), GatherZ);
    }

    /// <summary>The inverse of <see cref="LoadInterleaved"/>: eight (x, y, z) triples to <paramref name="f"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void StoreInterleaved(float* f, Vector256<float> x, Vector256<float> y, Vector256<float> z)
    {
        var px = Avx2.PermuteVar8x32(x, ScatterX);
        var py = Avx2.PermuteVar8x32(y, ScatterY);
        var pz = Avx2.PermuteVar8x32(z, ScatterZ);
        // The lanes each of the three stores takes from x, y and z: the blend masks of the loads, reversed.
        Avx.Store(f, Avx.Blend(Avx.Blend(px, py, 0b1001_0010), pz, 0b0010_0100));
        Avx.Store(f + 8, Avx.Blend(Avx.Blend(pz, px, 0b1001_0010), py, 0b0010_0100));
        Avx.Store(f + 16, Avx.Blend(Avx.Blend(py, pz, 0b1001_0010), px, 0b0010_0100));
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

    /// <summary>A 4 × 4 transpose within each 128-bit half; it is its own inverse.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Transpose(Vector256<float> r0, Vector256<float> r1, Vector256<float> r2, Vector256<float> r3,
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
