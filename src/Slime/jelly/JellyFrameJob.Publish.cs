using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;

/// <summary>
/// The frame job's mesh write: the finished positions held inside the rest outline, handed to the written
/// positions and the mesh, and boxed batch by batch.
/// </summary>
public unsafe partial struct JellyFrameJob
{
    private readonly void Publish(int index, Vector3 held, in JellyVertexJb v)
    {
        if (recordsCopy != null)
        {
            recordsCopy[index] = v;
        }
        if (positions != null)
        {
            positions[index] = held;
        }
        if (meshPositions != null)
        {
            meshPositions[index] = held;
        }
    }

    // The lanes' positions, held in, to the outputs, and their box; whole blocks as vectors.
    private readonly void PublishLanes(int start, int count)
    {
        int end = start + count;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        int i = start;
        if (Avx2.IsSupported && recordsCopy == null)
        {
            var lo8x = Vector256.Create(float.MaxValue);
            var lo8y = lo8x;
            var lo8z = lo8x;
            var hi8x = Vector256.Create(float.MinValue);
            var hi8y = hi8x;
            var hi8z = hi8x;
            nint cs = lanes.ComponentStride;
            var centreX = Vector256.Create(outline?.Centre.X ?? 0f);
            var centreZ = Vector256.Create(outline?.Centre.Y ?? 0f);
            var inner = Vector256.Create(outline?.InnerSquared ?? float.PositiveInfinity);
            var (ellipseX, ellipseZ) = outline?.InnerEllipse ?? (float.PositiveInfinity, float.PositiveInfinity);
            var ex = Vector256.Create(ellipseX);
            var ez = Vector256.Create(ellipseZ);
            var one = Vector256.Create(1f);
            var sectors = outline == null ? default : outline.SectorInner;
            for (; i % JellyLanes.Width == 0 && i + JellyLanes.Width <= end; i += JellyLanes.Width)
            {
                float* f = lanes.Block(i / JellyLanes.Width);
                var x = Avx.LoadVector256(f + JellyLanes.P * cs);
                var y = Avx.LoadVector256(f + (JellyLanes.P + 1) * cs);
                var z = Avx.LoadVector256(f + (JellyLanes.P + 2) * cs);
                if (outline != null)
                {
                    // Inside the outline's inscribed circle or ellipse nothing is held; other lanes take the clamp
                    // itself. Without an ellipse its axes are infinite and 0·∞ is NaN: "not ≤ 1" keeps that lane.
                    var dx = x - centreX;
                    var dz = z - centreZ;
                    var dx2 = dx * dx;
                    var dz2 = dz * dz;
                    var r2 = dx2 + dz2;
                    var beyond = Avx.CompareGreaterThan(r2, inner)
                        & Avx.CompareNotLessThanOrEqual(dx2 * ex + dz2 * ez, one);
                    if (Avx.MoveMask(beyond) != 0)
                    {
                        beyond &= Avx.CompareGreaterThan(r2, SectorInner(sectors, dx, dz));
                    }
                    int outside = Avx.MoveMask(beyond);
                    while (outside != 0)
                    {
                        int j = System.Numerics.BitOperations.TrailingZeroCount(outside);
                        var held = outline.Clamp(new Vector3(x.GetElement(j), y.GetElement(j), z.GetElement(j)));
                        x = x.WithElement(j, held.X);
                        z = z.WithElement(j, held.Z);
                        outside &= outside - 1;
                    }
                }
                lo8x = Vector256.Min(lo8x, x);
                lo8y = Vector256.Min(lo8y, y);
                lo8z = Vector256.Min(lo8z, z);
                hi8x = Vector256.Max(hi8x, x);
                hi8y = Vector256.Max(hi8y, y);
                hi8z = Vector256.Max(hi8z, z);
                if (positions != null)
                {
                    Simd.StoreInterleaved((float*)(positions + i), x, y, z);
                }
                if (meshPositions != null)
                {
                    Simd.StoreInterleaved((float*)(meshPositions + i), x, y, z);
                }
            }
            for (int j = 0; j < JellyLanes.Width; j++)
            {
                lo = Vector3.Min(lo, new Vector3(lo8x.GetElement(j), lo8y.GetElement(j), lo8z.GetElement(j)));
                hi = Vector3.Max(hi, new Vector3(hi8x.GetElement(j), hi8y.GetElement(j), hi8z.GetElement(j)));
            }
        }
        for (; i < end; i++)
        {
            var v = lanes[i];
            var p = Held(v.currentPosition);
            Publish(i, p, v);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        if (batchBounds != null)
        {
            batchBounds[start / batchSize] = new Bounds(lo, hi);
        }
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

    // JellyOutline.Sector's squared radius lane by lane, with the same operations.
    private static Vector256<float> SectorInner(ReadOnlySpan<float> sectors, Vector256<float> dx,
        Vector256<float> dz)
    {
        var ax = Vector256.Abs(dx);
        var az = Vector256.Abs(dz);
        var q = az / (ax + az);
        var zero = Vector256<float>.Zero;
        var right = Vector256.GreaterThanOrEqual(dx, zero);
        var up = Vector256.GreaterThanOrEqual(dz, zero);
        var t = Vector256.ConditionalSelect(right, Vector256.ConditionalSelect(up, q, Vector256.Create(4f) - q),
            Vector256.ConditionalSelect(up, Vector256.Create(2f) - q, Vector256.Create(2f) + q));
        var index = Vector256.Min(Vector256.Max(Avx.ConvertToVector256Int32WithTruncation(
            t * Vector256.Create((float)(JellyOutline.Sectors / 4))), Vector256<int>.Zero),
            Vector256.Create(JellyOutline.Sectors - 1));
        fixed (float* table = sectors)
        {
            return Avx2.GatherVector256(table, index, 4);
        }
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
        // Near when |error| > 127/128 of half an ulp of r², compared as the bits of positive floats: half an ulp
        // is 2^(e − 24), and 127/128 of it has the exponent below that and the mantissa bits 0x7E0000. Tiny
        // squares take the power function whatever; so do NaNs and infinities, whose error is NaN.
        var bits = r2.AsInt32();
        var limit = (bits & Vector256.Create(0x7F800000)) + Vector256.Create(0x7E0000 - (25 << 23));
        var near = Vector256.GreaterThan(error.AsInt32(), limit)
            | Vector256.LessThan(bits & Vector256.Create(0x7FFFFFFF), Vector256.Create(TinyBits));
        int lanes = Avx.MoveMask(near.AsSingle());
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
