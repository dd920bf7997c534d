using System.Numerics;
using Slime.Platform.Jobs;
using Xunit;

namespace Slime.Tests.Flow;

public sealed class MovePixelsJobTests
{
    private static JPixel At(float x, float y, float vx = 0, float vy = 0, float bump = 0)
    {
        var p = JPixel.Rest;
        p.position = new Vector2(x, y);
        p.velocity = new Vector2(vx, vy);
        p.bump = bump;
        return p;
    }

    private static JPixel StepOnce(JPixel p, float k = 5, float s = 0.75f, float dt = 1 / 60f, float beta = 0.05f)
    {
        using var pixels = new NativeArray<JPixel>(1);
        pixels[0] = p;
        var job = new MovePixelsJob
        {
            pixels = pixels, bounceSpeed = k, stiffness = s, deltaTime = dt, bumpDisolveSpeed = beta,
        };
        job.Execute(0);
        return pixels[0];
    }

    // The edges the catalogue lets a flow slime have, at the longest frame the clock gives: pixels pushed hard
    // swing no further late than early (the undamped swing never dies out), and bumps never grow.
    [Theory]
    [InlineData(36f, 0f, 1e6f)]
    [InlineData(90f, 0.75f, 2.6f)]
    [InlineData(1e6f, 1f, 2f)]
    [InlineData(0f, 1f, 2f)]
    public void At_the_edges_of_the_catalogue_the_step_stays_bounded(float k, float s, float beta)
    {
        using var pixels = new NativeArray<JPixel>(64);
        var random = new Random(5);
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = At(0.5f + (float)random.NextDouble() - 0.5f, 0.5f - 0.3f * (float)random.NextDouble(),
                0.2f * (float)random.NextDouble() - 0.1f, 0.05f, bump: 1f);
        }
        var job = new MovePixelsJob
        {
            pixels = pixels, bounceSpeed = k, stiffness = s, deltaTime = Slime.Platform.Time.RealClock.LongestStep,
            bumpDisolveSpeed = beta,
        };
        float early = 0f, late = 0f;
        for (int frame = 0; frame < 3000; frame++)
        {
            for (int i = 0; i < pixels.Length; i++)
            {
                job.Execute(i);
                Assert.True(MathF.Abs(pixels[i].bump) <= 1f, $"frame {frame}: bump {pixels[i].bump}");
                float far = pixels[i].displacement.Length();
                if (frame < 1000)
                {
                    early = MathF.Max(early, far);
                }
                else if (frame >= 2000)
                {
                    late = MathF.Max(late, far);
                }
            }
        }
        Assert.True(float.IsFinite(early) && late <= early * 1.001f + 1e-4f, $"swings {early} early, {late} late");
    }

    [Fact]
    public void A_pixel_at_rest_stays_exactly_at_rest()
    {
        var after = StepOnce(JPixel.Rest);
        Assert.Equal(Bits(JPixel.Rest), Bits(after));
    }

    [Fact]
    public void Displaced_on_both_axes_snaps_home_once_the_velocity_quantises_to_zero()
    {
        // v = -0.001 * 5 / 60 * 0.25 ≈ -2e-5, below half a step of 0.0001.
        var after = StepOnce(At(0.501f, 0.499f));
        Assert.Equal(new Vector2(0.5f, 0.5f), after.position);
        Assert.Equal(Vector2.Zero, after.velocity);
    }

    [Fact]
    public void Displaced_on_one_axis_is_never_snapped()
    {
        var p = At(0.501f, 0.5f);
        for (int frame = 0; frame < 600; frame++)
        {
            p = StepOnce(p);
        }
        // The spring alone is too weak to move it: it keeps its offset.
        Assert.Equal(0.501f, p.position.X);
        Assert.Equal(0.5f, p.position.Y);
    }

    public static TheoryData<float, float> Quantised => new()
    {
        { 0.0000499f, 0f },
        { -0.0000499f, 0f },
        { 0.0000501f, 0.0001f },
        { 0.00123f, 0.0012f },
    };

    [Theory]
    [MemberData(nameof(Quantised))]
    public void Velocity_is_quantised_to_steps_of_one_ten_thousandth(float velocity, float expected)
    {
        // No spring, no damping: only the quantisation acts.
        var after = StepOnce(At(0.5f, 0.5f, velocity, velocity), k: 0, s: 0);
        Assert.Equal(expected, after.velocity.X);
        Assert.Equal(expected, after.velocity.Y);
    }

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(5.5f, 6f)]
    [InlineData(4.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(0.5f, 0f)]
    public void Exactly_halfway_rounds_to_the_even_step(float scaled, float expectedSteps)
    {
        float v = FindVelocityScalingTo(scaled);
        var after = StepOnce(At(0.5f, 0.5f, v, 0), k: 0, s: 0);
        Assert.Equal(expectedSteps / 10000f, after.velocity.X);
    }

    [Fact]
    public void Stiffness_one_keeps_velocity_at_zero_snaps_home_and_fades_the_bump_by_one_minus_beta()
    {
        var after = StepOnce(At(0.6f, 0.4f, 0.3f, -0.2f, bump: 0.8f), s: 1, beta: 0.05f);
        Assert.Equal(Vector2.Zero, after.velocity);
        Assert.Equal(new Vector2(0.5f, 0.5f), after.position);
        Assert.Equal(0.8f * (1f - 0.05f), after.bump);
    }

    [Fact]
    public void Stiffness_zero_applies_only_the_spring_and_keeps_the_bump()
    {
        var after = StepOnce(At(0.6f, 0.5f, 0.01f, 0, bump: 0.7f), k: 6, s: 0, dt: 0.5f, beta: 0.9f);
        float expected = MathF.Round((0.01f - (0.6f - 0.5f) * 6f * 0.5f) * 10000f) / 10000f;
        Assert.Equal(expected, after.velocity.X);
        Assert.Equal(0.6f + expected, after.position.X);
        Assert.Equal(0.7f, after.bump);
    }

    // The scaled product must land exactly on the half, so search the floats around scaled / 10000.
    private static float FindVelocityScalingTo(float scaled)
    {
        int centre = BitConverter.SingleToInt32Bits(scaled / 10000f);
        for (int offset = -4096; offset <= 4096; offset++)
        {
            float c = BitConverter.Int32BitsToSingle(centre + offset);
            if (c * 10000f == scaled)
            {
                return c;
            }
        }
        throw new InvalidOperationException($"no float scales to exactly {scaled}");
    }

    internal static (int, int, int, int, int, int, int, int, int) Bits(JPixel p) => (
        BitConverter.SingleToInt32Bits(p.initialPosition.X), BitConverter.SingleToInt32Bits(p.initialPosition.Y),
        BitConverter.SingleToInt32Bits(p.position.X), BitConverter.SingleToInt32Bits(p.position.Y),
        BitConverter.SingleToInt32Bits(p.velocity.X), BitConverter.SingleToInt32Bits(p.velocity.Y),
        BitConverter.SingleToInt32Bits(p.applyedVelocity.X), BitConverter.SingleToInt32Bits(p.applyedVelocity.Y),
        BitConverter.SingleToInt32Bits(p.bump));
}
