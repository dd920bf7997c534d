using System.Numerics;
using Xunit;

namespace Slime.Tests.Jelly;

public class JellyStabilityTests
{
    [Theory]
    [InlineData(1f / 60f, 600f, 19f, 1)]
    [InlineData(1f / 30f, 600f, 19f, 1)]
    [InlineData(0.1f, 600f, 19f, 3)]
    [InlineData(0.1f, 30f, 12f, 2)]
    [InlineData(0.1f, 2000f, 60f, 6)]
    [InlineData(0.1f, 0f, 0f, 1)]
    [InlineData(5f, 2000f, 60f, JellyStability.MaxSteps)]
    public void A_frame_is_cut_only_where_one_step_would_overshoot(float dt, float k, float c, int steps)
    {
        Assert.Equal(steps, JellyStability.Steps(dt, k, c));
        float each = JellyStability.StepLength(dt, k, c, steps);
        Assert.True(each <= dt);
        Assert.True(steps == 1 ? each == dt : each * MathF.Sqrt(k) <= 1.0001f && each * c <= 1.0001f);
    }

    // Regression: at ten frames a second a stiff slime swung further past rest each frame until it flew apart.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stiff_jelly_pressed_at_ten_frames_a_second_stays_whole_and_comes_back_to_rest(bool multithread)
    {
        using var scene = new JellyScene(multithread, gridSide: 24);
        scene.Jellyfier.UpdateProperties(JellySceneBase<ApplyPressureToPointJob>.Definition(bounce: 600,
            stiffness: 19, pressure: 70));
        scene.Clock.Step = 0.1f;
        var centre = scene.ScreenOf(new Vector3(0.05f, 0f, 0.1f));
        var rest = scene.Positions();
        float deepest = 0f;
        for (int f = 0; f < 60; f++)
        {
            if (f < 10)
            {
                scene.Press((centre, new Vector2(4f, -2f)));
            }
            else
            {
                scene.Release();
            }
            scene.Engine.Frame();
            var now = scene.Positions();
            float far = now.Zip(rest, (a, b) => Vector3.Distance(a, b)).Max();
            Assert.True(float.IsFinite(far) && far < 1f, $"frame {f}: a vertex is {far} from rest");
            deepest = MathF.Max(deepest, far);
        }
        Assert.True(deepest > 0.001f, "the press should have dented the jelly");
        float left = scene.Positions().Zip(rest, (a, b) => Vector3.Distance(a, b)).Max();
        Assert.True(left < 0.01f * deepest, $"5 s after release a vertex is still {left} from rest");
    }
}
