/*
 * Checks the vector write of the flow map against the plain cast to Half, bit for bit. One test
 * feeds the converter eight floats at a time around the rounding points; the other writes whole
 * chunks and makes sure that only those marked stale are touched.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using Slime.Platform.Jobs;
using Xunit;

namespace Slime.Tests.Flow;

/// <summary>The vector flow-map write must give the scalar half conversion's bits.</summary>
public sealed class FlowMapEncoderTests
{
    [Fact]
    public void Vector_conversion_matches_the_scalar_one_around_every_rounding_edge()
    {
        // Without AVX2 the test passes with nothing checked.
        if (!System.Runtime.Intrinsics.X86.Avx2.IsSupported)
        {
            return;
        }
        // Every sign, exponent and top mantissa bits, with low bits at and around the rounding points.
        uint[] lows = [0, 1, 0x0FFF, 0x1000, 0x1001, 0x1FFF, 0x2000, 0x3000, 0x7FF, 0x800, 0x801, 0xFFF];
        var inputs = new uint[8];
        int n = 0;
        // The upper 19 bits are sign, exponent and the ten mantissa bits that a normal half keeps;
        // the 13 below are rounded away. There 0x1000 is exactly halfway and goes to the even
        // neighbour, 0x0FFF rounds down and 0x1001 up.
        for (uint high = 0; high < 1u << 19; high++)
        {
            foreach (uint low in lows)
            {
                inputs[n++] = (high << 13) | (low & 0x1FFF) | (low >= 0x2000 ? 0x1000u : 0);
                // 2^19 * 12 inputs divide evenly by 8, so no partial batch is left after the loop.
                if (n == 8)
                {
                    Check(inputs);
                    n = 0;
                }
            }
        }
    }

    [Fact]
    public void Stale_chunks_are_written_exactly_as_the_scalar_conversion_writes_them()
    {
        // 205 pixels make three chunks of 64 and a last one of 13.
        const int count = 64 * 3 + 13; // a partial last chunk
        using var pixels = new NativeArray<JPixel>(count);
        using var chunks = FlowChunks.Create(count);
        var random = new Random(9);
        for (int i = 0; i < count; i++)
        {
            var p = JPixel.Rest;
            // Shifting the index gives each component a different kind of value. 65520 is the
            // smallest float that becomes infinity as a half.
            p.position = new Vector2(Any(random, i), Any(random, i + 1));
            p.bump = Any(random, i + 2);
            pixels[i] = p;
        }
        var texels = new Half[count * 4];
        // Fills the texels with the rest value first, so that a chunk left alone can be recognised
        // below.
        FlowMapEncoder.WriteRest(texels);
        FlowChunks.MarkAll(chunks, FlowChunks.Encode);
        chunks[1] = 0; // a fresh chunk keeps its texels

        Assert.True(FlowMapEncoder.WriteStale(pixels, chunks, texels));

        for (int i = 0; i < count; i++)
        {
            // Chunk 1 covers pixels 64 to 127, which must still show rest although their pixels
            // hold other values.
            bool written = i >> FlowChunks.Shift != 1;
            var p = pixels[i];
            Half[] expected = written
                ? [(Half)p.position.X, (Half)p.position.Y, (Half)p.bump, Half.One]
                : [(Half)0.5f, (Half)0.5f, Half.Zero, Half.One];
            for (int c = 0; c < 4; c++)
            {
                // Bits are compared because NaN never equals NaN, while 0 and -0 count as equal.
                Assert.Equal(BitConverter.HalfToUInt16Bits(expected[c]),
                    BitConverter.HalfToUInt16Bits(texels[i * 4 + c]));
            }
        }
        // Writing also clears the marks, so nothing is left to encode.
        Assert.Equal(0, FlowMapEncoder.CountStale(chunks));
    }

    // Mostly flow-like values, with the awkward ones mixed in: subnormal, huge, infinite, NaN, negative zero.
    private static float Any(Random random, int i) => (i % 11) switch
    {
        0 => BitConverter.Int32BitsToSingle(random.Next()),
        1 => -BitConverter.Int32BitsToSingle(random.Next(1, 0x00800000)),
        2 => 65520f,
        3 => float.NaN,
        4 => -0f,
        5 => float.PositiveInfinity,
        _ => (float)random.NextDouble() * 1.4f - 0.2f,
    };

    /// <summary>
    /// Converts all eight inputs at once and compares each lane with the scalar cast; the message
    /// gives the input's bits, so a failing value can be tried alone.
    /// </summary>
    private static void Check(uint[] inputs)
    {
        var h = FlowMapEncoder.ToHalfBits(Vector256.Create(inputs));
        for (int k = 0; k < 8; k++)
        {
            ushort expected = BitConverter.HalfToUInt16Bits((Half)BitConverter.UInt32BitsToSingle(inputs[k]));
            if (expected != h[k])
            {
                Assert.Fail($"{inputs[k]:X8}: expected {expected:X4}, got {h[k]:X4}");
            }
        }
    }
}
