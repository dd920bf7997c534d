/*
 * Steps two copies of the same pixels, one through MovePixelsJob.Execute per index and one through
 * ExecuteRange, and compares them by raw bits. The quick job is a copy of the slow one with
 * another pixel array, so both share their parameters. Some tests give it a chunk map, which must
 * be marked and prepared before the first range; others leave the map out. Fill and Displaced
 * build pixels that reach the special cases: rest, snapping home, displacement on one axis,
 * subnormal bumps and negative zero.
 */
using System.Numerics;
using Slime.Platform.Jobs;
using Xunit;

namespace Slime.Tests.Flow;

/// <summary>The batch path (skip map, double-precision bump) must match the per-index step bit for bit.</summary>
public sealed class MovePixelsFastPathTests
{
    public static TheoryData<float, float, float, float> Parameters => new()
    {
        { 5f, 0.75f, 1 / 60f, 0.05f },   // canvas defaults
        { 2f, 0.3f, 1 / 60f, 0.01f },    // catalogue-like
        { 5f, 1f, 1 / 30f, 0.05f },      // no velocity survives
        { 5f, 0f, 1 / 60f, 0.5f },       // no damping, no fade
        { 3f, 0.5f, 0.05f, 3f },         // negative fade: bumps flip sign
        { 4f, 1.5f, 1 / 60f, 0.1f },     // damping beyond 1: a resting velocity turns to −0
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Batches_match_the_per_index_step_over_many_frames(float k, float s, float dt, float beta)
    {
        const int count = 50000 + 3000; // two batches, the second ending inside a chunk
        using var reference = new NativeArray<JPixel>(count);
        using var fast = new NativeArray<JPixel>(count);
        using var chunks = FlowChunks.Create(count);
        var random = new Random(7);
        Fill(reference.AsSpan(), random);
        reference.AsSpan().CopyTo(fast.AsSpan());
        var slow = new MovePixelsJob
        {
            pixels = reference, bounceSpeed = k, stiffness = s, deltaTime = dt, bumpDisolveSpeed = beta,
        };
        // Copying the job keeps each parameter equal; only the pixels and, below, the chunk map
        // differ.
        var quick = slow with { pixels = fast };
        quick.chunks = chunks;
        // The flags start at 0 here, not at Active. One Prepare is enough for the 90 frames
        // because the fade does not change between them.
        FlowChunks.MarkAll(chunks, 0);
        FlowChunks.Prepare(chunks, quick.BumpFade);

        bool snapped = false;
        for (int frame = 0; frame < 90; frame++)
        {
            for (int i = 0; i < count; i++)
            {
                var before = reference[i];
                slow.Execute(i);
                // Records that a pixel displaced on both axes landed exactly on its initial
                // position in one step, which is the snap.
                snapped |= before.displacement.X != 0 && before.displacement.Y != 0
                    && reference[i].position == reference[i].initialPosition;
            }
            // 50000 = 781 × 64 + 16, so the two ranges also meet inside one of the 64-pixel blocks
            // that Fill lays out.
            quick.ExecuteRange(0, 50000);
            quick.ExecuteRange(50000, count - 50000);
            AssertSameBits(reference, fast);
        }
        // Guards against a run that matches without ever taking the snap branch. The row with s =
        // 1.5 is exempt.
        Assert.True(snapped || s > 1, "no pixel reached the snap home");
    }

    [Fact]
    public void Subnormal_bumps_fade_exactly_as_in_single_precision()
    {
        const int count = 4096;
        using var reference = new NativeArray<JPixel>(count);
        using var fast = new NativeArray<JPixel>(count);
        var random = new Random(3);
        for (int i = 0; i < count; i++)
        {
            var p = JPixel.Rest;
            // Bit patterns below 0x00800000 are zero or subnormal, and those from there up to
            // 0x008FFFFF are the smallest normal floats. The range therefore covers both sides of
            // the boundary, and the alternating sign covers negative bumps.
            p.bump = BitConverter.Int32BitsToSingle(random.Next(0, 0x00900000)) * (i % 2 == 0 ? 1 : -1);
            reference[i] = p;
            fast[i] = p;
        }
        var slow = new MovePixelsJob
        {
            pixels = reference, bounceSpeed = 5, stiffness = 0.75f, deltaTime = 1 / 60f, bumpDisolveSpeed = 0.05f,
        };
        // No chunk map is set, so this checks the fade of resting pixels without one.
        var quick = slow with { pixels = fast };
        for (int frame = 0; frame < 40; frame++)
        {
            for (int i = 0; i < count; i++)
            {
                slow.Execute(i);
            }
            quick.ExecuteRange(0, count);
        }
        AssertSameBits(reference, fast);
    }

    [Theory]
    [MemberData(nameof(Parameters))]
    public void Ranges_without_a_work_map_match_at_any_start_and_length(float k, float s, float dt, float beta)
    {
        const int count = 1000;
        using var reference = new NativeArray<JPixel>(count);
        using var fast = new NativeArray<JPixel>(count);
        Fill(reference.AsSpan(), new Random(11));
        reference.AsSpan().CopyTo(fast.AsSpan());
        var slow = new MovePixelsJob
        {
            pixels = reference, bounceSpeed = k, stiffness = s, deltaTime = dt, bumpDisolveSpeed = beta,
        };
        var quick = slow with { pixels = fast };
        for (int frame = 0; frame < 30; frame++)
        {
            for (int i = 0; i < count; i++)
            {
                slow.Execute(i);
            }
            // Ragged pieces: vector groups of four, then a scalar tail, at unaligned starts.
            int at = 0;
            foreach (int piece in new[] { 1, 3, 4, 7, 64, 65, 129, 2, 5, 0, 720 })
            {
                // The pieces start at 0, 1, 4, 8, 15, 79 and so on. The piece of length 0 must
                // change nothing.
                quick.ExecuteRange(at, piece);
                at += piece;
            }
            // The pieces must add up to count, or the tail of the fast copy would be left
            // unstepped.
            Assert.Equal(count, at);
            AssertSameBits(reference, fast);
        }
    }

    [Fact]
    public void A_vector_group_takes_the_snap_home_beside_pixels_that_do_not()
    {
        // One group of four: snaps, one axis only, moving fast, snaps with a negative offset.
        JPixel[] group =
        [
            Displaced(0.0007f, -0.0004f),
            Displaced(0.0007f, 0f),
            Displaced(0.2f, -0.1f, vx: 0.01f),
            Displaced(-0.0009f, 0.0002f),
        ];
        using var reference = new NativeArray<JPixel>(group.Length);
        using var fast = new NativeArray<JPixel>(group.Length);
        group.AsSpan().CopyTo(reference.AsSpan());
        group.AsSpan().CopyTo(fast.AsSpan());
        var slow = new MovePixelsJob
        {
            pixels = reference, bounceSpeed = 5, stiffness = 0.75f, deltaTime = 1 / 60f, bumpDisolveSpeed = 0.05f,
        };
        for (int i = 0; i < group.Length; i++)
        {
            slow.Execute(i);
        }
        (slow with { pixels = fast }).ExecuteRange(0, group.Length);
        AssertSameBits(reference, fast);
        var home = new Vector2(0.5f, 0.5f);
        // A snap needs displacement on both axes and a velocity that rounds to zero. Here 0.0007 ×
        // 5 / 60 × 0.25 ≈ 1.5e-5, under half a step of 0.0001, and the y offset gives even less.
        Assert.Equal(home, fast[0].position);
        Assert.Equal(home, fast[3].position);
        // Its velocity rounds to zero too, but with y at home there is no snap, so the offset
        // remains.
        Assert.Equal(0.5007f, fast[1].position.X);
        // On x, (0.01 - 0.2 × 5 / 60) × 0.25 ≈ -0.0017, which survives the rounding, so this pixel
        // moves instead of snapping.
        Assert.NotEqual(home, fast[2].position);
    }

    [Fact]
    public void Subnormal_bumps_on_moving_pixels_fade_exactly_in_every_path()
    {
        // Twenty full blocks of 64 and a tail of five pixels.
        const int count = 64 * 20 + 5;
        using var reference = new NativeArray<JPixel>(count);
        using var fast = new NativeArray<JPixel>(count);
        using var chunks = FlowChunks.Create(count);
        var random = new Random(5);
        for (int i = 0; i < count; i++)
        {
            var p = Displaced(Small(random), Small(random), vx: Small(random) * 0.1f);
            // Bits from 1 to 0x007FFFFF give nonzero subnormals only; every third one is negative.
            p.bump = BitConverter.Int32BitsToSingle(random.Next(1, 0x00800000)) * (i % 3 == 0 ? -1 : 1);
            reference[i] = p;
            fast[i] = p;
        }
        var slow = new MovePixelsJob
        {
            pixels = reference, bounceSpeed = 5, stiffness = 0.75f, deltaTime = 1 / 60f, bumpDisolveSpeed = 0.05f,
        };
        var quick = slow with { pixels = fast };
        quick.chunks = chunks;
        // Every chunk starts as Active, since the pixels are written directly and all of them are
        // displaced.
        FlowChunks.MarkAll(chunks, FlowChunks.Active);
        FlowChunks.Prepare(chunks, quick.BumpFade);
        for (int frame = 0; frame < 20; frame++)
        {
            for (int i = 0; i < count; i++)
            {
                slow.Execute(i);
            }
            // 700 = 10 × 64 + 60, so the first range stops four pixels short of a block's end and
            // the second starts there.
            quick.ExecuteRange(0, 700);
            quick.ExecuteRange(700, count - 700);
            AssertSameBits(reference, fast);
        }
        // Shows that the run still had subnormal bumps at its end; had all faded to zero, the
        // later comparisons would prove little.
        Assert.Contains(Enumerable.Range(0, count), i => fast[i].bump != 0 && float.IsSubnormal(fast[i].bump));
    }

    /// <summary>
    /// Moves only position, so the initial position stays at rest and the displacement equals (dx,
    /// dy).
    /// </summary>
    private static JPixel Displaced(float dx, float dy, float vx = 0)
    {
        var p = JPixel.Rest;
        p.position += new Vector2(dx, dy);
        p.velocity.X = vx;
        return p;
    }

    /// <summary>
    /// Gives each block of 64 pixels one of six states, repeating every 384 pixels, so even the
    /// 1000-pixel test holds all of them. The caller's seed makes the data repeatable.
    /// </summary>
    private static void Fill(Span<JPixel> pixels, Random random)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = JPixel.Rest;
            switch ((i / 64) % 6)
            {
                case 0: break; // whole chunks at rest
                case 1:
                    p.position += new Vector2(Small(random), Small(random));
                    p.velocity = new Vector2(Small(random), Small(random));
                    p.bump = (float)random.NextDouble();
                    break;
                case 2: // just off rest on both axes: these snap home
                    // The factor is 1, 2 or 3. With k = 5, s = 0.75 and dt = 1/60, even 0.0021
                    // gives a velocity of about 4.4e-5, still below the rounding threshold of
                    // 5e-5.
                    p.position += new Vector2(0.0007f, -0.0004f) * (1 + i % 3);
                    break;
                case 3: // one axis only
                    p.position.X += Small(random);
                    break;
                case 4: // a fading or subnormal bump at rest, and a −0 velocity
                    p.bump = i % 2 == 0 ? BitConverter.Int32BitsToSingle(random.Next(1, 0x00800000)) : 1e-30f;
                    if (i % 5 == 0)
                    {
                        // Negative zero equals zero under ==, so only a comparison of bits notices
                        // if a path turns it into positive zero.
                        p.velocity.X = -0f;
                    }
                    break;
                default:
                    p.velocity = new Vector2(Small(random) * 0.01f, Small(random) * 0.01f);
                    break;
            }
            pixels[i] = p;
        }
    }

    /// <summary>
    /// Uniform from -0.1 up to 0.1.
    /// </summary>
    private static float Small(Random random) => (float)(random.NextDouble() - 0.5) * 0.2f;

    /// <summary>
    /// Compares bits because float equality would accept 0 for -0. The length of expected sets the
    /// range, and the first differing pixel ends the test with both bit tuples in the message.
    /// </summary>
    internal static void AssertSameBits(NativeArray<JPixel> expected, NativeArray<JPixel> actual)
    {
        for (int i = 0; i < expected.Length; i++)
        {
            if (MovePixelsJobTests.Bits(expected[i]) != MovePixelsJobTests.Bits(actual[i]))
            {
                var (want, got) = (MovePixelsJobTests.Bits(expected[i]), MovePixelsJobTests.Bits(actual[i]));
                Assert.Fail($"pixel {i}: expected {want}, got {got}");
            }
        }
    }
}
