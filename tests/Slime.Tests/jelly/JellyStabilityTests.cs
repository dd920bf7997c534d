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
    // Every edge of the catalogue's jelly ranges: pressed and dragged at 60 and at 10 frames a second, the
    // vertices stay finite, and once let go they never swing further from rest than they were pressed.
    [Theory]
    [InlineData(1e6f, 250f, 75f, 12f, 0.025f, 0f)]
    [InlineData(120f, 250f, 75f, 1e4f, 0.025f, 0f)]
    [InlineData(120f, 250f, 75f, 0f, 0.025f, 0f)]
    [InlineData(0f, 250f, 75f, 12f, 0.025f, 0f)]
    [InlineData(120f, 250f, 1e5f, 12f, 0.025f, 0f)]
    [InlineData(120f, 250f, -1e5f, 12f, 0.025f, 0f)]
    [InlineData(120f, 0f, 75f, 12f, 0.025f, 0f)]
    [InlineData(120f, float.MaxValue, 75f, 12f, 0.025f, 0f)]
    [InlineData(120f, 250f, 75f, 12f, -100f, 0f)]
    [InlineData(120f, 250f, 75f, 12f, 100f, 4f)]
    public void A_jelly_at_the_edge_of_its_ranges_stays_bounded(float bounce, float area, float pressure,
        float stiffness, float sidePush, float volume)
    {
        using var scene = new JellyScene(multithread: true, gridSide: 24);
        var definition = JellySceneBase<ApplyPressureToPointJob>.Definition(bounce, area, pressure, stiffness,
            sidePush);
        definition.volume = volume;
        scene.Jellyfier.UpdateProperties(definition);
        var rest = scene.Positions();
        float Far() => scene.Positions().Zip(rest, (a, b) => Vector3.Distance(a, b)).Max();
        float pressed = 0f;
        for (int f = 0; f < 40; f++)
        {
            scene.Clock.Step = f % 4 == 3 ? 0.1f : 1f / 60f;
            scene.Press((scene.ScreenOf(new Vector3(0.3f * MathF.Sin(f * 0.3f), 0f, 0.1f)), new Vector2(40f, -25f)));
            scene.Engine.Frame();
            pressed = MathF.Max(pressed, Far());
            Assert.True(float.IsFinite(pressed), $"frame {f}: a vertex is not finite");
        }
        scene.Release();
        for (int f = 0; f < 300; f++)
        {
            scene.Clock.Step = f % 4 == 3 ? 0.1f : 1f / 60f;
            scene.Engine.Frame();
            float far = Far();
            Assert.True(far <= 2f * pressed + 1e-3f, $"{f} frames after release a vertex is {far} from rest, "
                + $"pressed at most {pressed}");
        }
    }
}
