using System.Numerics;
using experemental;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Jelly.Experemental;

public class JellyfierExperementalTests : JellyfierSharedTests<ApplyPressureToPointJob2>
{
    private protected override JellySceneBase<ApplyPressureToPointJob2> Scene(bool multithread, int gridSide = 33) =>
        new ExperementalJellyScene(multithread, gridSide);

    [Fact]
    public void Construction_gives_the_standard_defaults_but_the_job_path()
    {
        var j = new JellyfierExperemental();
        Assert.Equal(0f, j.bounceSpeed);
        Assert.Equal(50f, j.areaOfEffect);
        Assert.Equal(50f, j.pressure);
        Assert.Equal(0f, j.stiffness);
        Assert.Equal(0.025f, j.sidePushFactor);
        Assert.Equal(0.5f, j.noiceHeight);
        Assert.Equal(0.5f, j.noiceScale);
        Assert.True(j.useMultithread);
        Assert.False(j.isReady);
    }

    [Fact]
    public void Creation_prepares_the_same_rest_shape_as_the_standard_jelly()
    {
        using var standard = new JellyScene(multithread: true);
        using var variant = new ExperementalJellyScene(multithread: true);
        Assert.True(variant.Jellyfier.isReady);
        Assert.Equal(standard.Jellyfier.side, variant.Jellyfier.side);
        Assert.Equal(standard.Jellyfier.vertecies.ToArray().Select(v => v.initialPosition),
            variant.Jellyfier.vertecies.ToArray().Select(v => v.initialPosition));
        Assert.Equal(standard.Jellyfier.jellyVertices.Select(v => v.unshiftedInitialPosition),
            variant.Jellyfier.jellyVertices.Select(v => v.unshiftedInitialPosition));
    }

    // A small squared radius (reach 0.1) so that most of the grid lies out of reach.
    [Fact]
    public void A_still_touch_lifts_only_the_vertices_within_reach_straight_toward_plus_y()
    {
        const float area = 0.01f;
        using var scene = new ExperementalJellyScene(multithread: true, area: area);
        scene.Press((scene.ScreenOf(Centre), Vector2.Zero));
        scene.Engine.Frame();

        Assert.True(scene.Audio.touch);
        var job = scene.Jellyfier.applyPressureToPointJob[0];
        Assert.Equal(Vector3.Zero, job.direction);
        int lifted = 0;
        foreach (var v in scene.Jellyfier.verteciesNormal)
        {
            float r2 = Vector3.DistanceSquared(v.unshiftedInitialPosition, job.hitPosition);
            Assert.Equal(0f, v.currentVelocity.X);
            Assert.Equal(0f, v.currentVelocity.Z);
            if (r2 >= area * 1.001f)
            {
                Assert.Equal(Vector3.Zero, v.currentVelocity);
                Assert.Equal(v.initialPosition, v.currentPosition);
            }
            else if (r2 < area * 0.999f)
            {
                Assert.True(v.currentVelocity.Y > 0f);
                Assert.True(v.currentPosition.Y > v.initialPosition.Y);
                lifted++;
            }
        }
        Assert.InRange(lifted, 1, scene.Jellyfier.verteciesNormal.Length / 4);
    }

    [Fact]
    public void A_dragging_touch_pushes_against_the_standard_jellys_side_push()
    {
        using var standard = new JellyScene(multithread: true);
        using var variant = new ExperementalJellyScene(multithread: true);
        standard.Press((standard.ScreenOf(Centre), new Vector2(6f, -3f)));
        variant.Press((variant.ScreenOf(Centre), new Vector2(6f, -3f)));
        standard.Engine.Frame();
        variant.Engine.Frame();

        var mine = variant.Jellyfier.applyPressureToPointJob[0];
        var theirs = standard.Jellyfier.applyPressureToPointJob[0];
        Assert.Equal(theirs.direction, mine.direction);
        Assert.Equal(theirs.hitPosition, mine.hitPosition);
        // At the vertex nearest the touch both falloffs are nearly 1, so the pushes are nearly opposite.
        var records = variant.Jellyfier.verteciesNormal;
        int nearest = Enumerable.Range(0, records.Length)
            .MinBy(i => Vector3.DistanceSquared(records[i].unshiftedInitialPosition, mine.hitPosition));
        var a = records[nearest].currentVelocity;
        var b = standard.Jellyfier.verteciesNormal[nearest].currentVelocity;
        Assert.True(Vector3.Dot(a, b) < 0f, $"{a} should point against {b}");
        Assert.True(a.X * theirs.direction.X < 0f, "the side push is reversed");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(12)] // beyond the ten job slots
    public void The_object_path_moves_exactly_as_the_standard_jelly_on_its_object_path(int fingers)
    {
        using var standard = new JellyScene(multithread: false);
        using var variant = new ExperementalJellyScene(multithread: false);
        for (int frame = 0; frame < 30; frame++)
        {
            for (int k = 0; k < 2; k++)
            {
                var engine = k == 0 ? standard.Engine : variant.Engine;
                Func<Vector3, Vector2> screenOf = k == 0 ? standard.ScreenOf : variant.ScreenOf;
                var touches = (k == 0 ? standard.Touches : variant.Touches).Next;
                touches.Clear();
                if (frame < 25)
                {
                    for (int f = 0; f < fingers; f++)
                    {
                        touches.Add(new Slime.Platform.Input.Touch(f,
                            screenOf(Vector3.Lerp(Left, Centre, f / (float)fingers)), new Vector2(3f * f - 4f, 2f),
                            Slime.Platform.Input.TouchPhase.Moved));
                    }
                }
                engine.Frame();
            }
        }
        var expected = standard.Positions();
        Assert.Equal(expected, variant.Positions());
        Assert.Equal(standard.Jellyfier.mesh!.Vertices.ToArray(), variant.Jellyfier.mesh!.Vertices.ToArray());
        Assert.NotEqual(standard.Jellyfier.jellyVertices.Select(v => v.initialPosition), expected);
    }

    [Fact]
    public void An_eleventh_touch_on_the_job_path_still_pushes()
    {
        const float area = 0.01f;
        using var scene = new ExperementalJellyScene(multithread: true, area: area);
        var touches = Enumerable.Repeat((scene.ScreenOf(Left), Vector2.Zero), 10)
            .Append((scene.ScreenOf(Centre), Vector2.Zero))
            .ToArray();
        scene.Press(touches);
        scene.Engine.Frame();

        // The first ten touches are out of reach of the middle of the grid; only the eleventh can lift it.
        var underCentre = scene.Jellyfier.verteciesNormal
            .Where(v => MathF.Abs(v.unshiftedInitialPosition.X - Centre.X) < 0.03f
                && MathF.Abs(v.unshiftedInitialPosition.Z - Centre.Z) < 0.03f)
            .ToArray();
        Assert.NotEmpty(underCentre);
        Assert.All(underCentre, v => Assert.True(v.currentVelocity.Y > 0f));
        Assert.All(scene.Jellyfier.activeJobs, Assert.False);
    }

    [Fact]
    public void The_builder_hands_a_definitions_springs_to_the_trial_jelly_and_shows_it()
    {
        using var scene = new ExperementalJellyScene(multithread: true);
        var renderer = scene.Jelly.GetComponent<Slime.Platform.Graphics.MeshRenderer>()!;
        var builder = scene.Engine.Scene.CreateObject("Builder").AddComponent(new JellyBuilder
        {
            _jelly = scene.Jelly, _meshRenderer = renderer, _audioManager = scene.Audio,
            _jellyfierExperemental = scene.Jellyfier,
        });
        scene.Engine.Frame();
        Assert.False(scene.Jelly.activeSelf);

        var slime = JellyScene.Definition(bounce: 90, area: 40, pressure: 33, stiffness: 7, sidePush: 0.1f);
        Assert.Same(scene.Jelly, builder.BuildJelly(slime));

        Assert.True(scene.Jelly.activeSelf);
        var j = scene.Jellyfier;
        Assert.Equal((90f, 40f, 33f, 7f, 0.1f), (j.bounceSpeed, j.areaOfEffect, j.pressure, j.stiffness,
            j.sidePushFactor));
        Assert.Equal((90f, 7f), (j.calculateVertexJob.bounceSpeed, j.calculateVertexJob.stiffness));
        Assert.All(j.applyPressureToPointJob, r => Assert.Equal((33f, 40f), (r.pressure, r.area)));
    }
}
