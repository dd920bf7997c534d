/*
 * Runs the shared tests on the standard jelly and adds checks of its own. The object path and the
 * job path are driven with the same touches and compared, and one job frame is replayed by hand
 * from the hit points that the slots recorded. The remaining tests cover the noise that shapes the
 * rest surface and how JellyBuilder passes a slime on to the material, the springs and the audio.
 */
using System.Numerics;
using Slime.Platform.Time;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Jelly;

public class JellyfierTests : JellyfierSharedTests<ApplyPressureToPointJob>
{
    /// <summary>
    /// Optional values come from the declared type at the call, so calls in the base class use its
    /// 33; keep the two defaults equal.
    /// </summary>
    private protected override JellySceneBase<ApplyPressureToPointJob> Scene(bool multithread, int gridSide = 33) =>
        new JellyScene(multithread, gridSide);

    [Theory]
    [InlineData(2)]
    [InlineData(12)] // beyond the ten job slots: chained in the last slot, so both paths still agree
    public void Both_paths_give_the_same_motion_for_the_same_touches(int fingers)
    {
        using var objects = new JellyScene(multithread: false);
        using var jobs = new JellyScene(multithread: true);
        for (int frame = 0; frame < 30; frame++)
        {
            foreach (var scene in new[] { objects, jobs })
            {
                if (frame < 25)
                {
                    // Spreads the fingers from Left towards Centre, each with its own drag. Two
                    // fingers land on Left and halfway, with x drags of −4 and −1; the division
                    // must be in floats or every finger would land on Left.
                    var touches = Enumerable.Range(0, fingers)
                        .Select(f => (scene.ScreenOf(Vector3.Lerp(Left, Centre, f / (float)fingers)),
                            new Vector2(3f * f - 4f, 2f)))
                        .ToArray();
                    scene.Press(touches);
                }
                else
                {
                    scene.Release();
                }
                scene.Engine.Frame();
            }
        }
        var a = objects.Positions();
        var b = jobs.Positions();
        float deepest = 0f;
        for (int i = 0; i < a.Length; i++)
        {
            // The two paths may round differently, hence a small tolerance here instead of the
            // exact match used within one path.
            Assert.Equal(a[i], b[i], new VectorTolerance(2e-6f));
            deepest = MathF.Max(deepest, objects.Jellyfier.jellyVertices[i].initialPosition.Y - a[i].Y);
        }
        // Guards against a hollow pass: two jellies that ignored the touches would agree as well.
        Assert.True(deepest > 0.05f, $"the touches should dent the jelly, deepest {deepest}");
        var rest = objects.Jellyfier.jellyVertices.Select(v => v.unshiftedInitialPosition).ToArray();
        var outline = JellyOutline.FromGrid(rest, objects.Jellyfier.side)!;
        // The written mesh is the spring positions clamped to the outline of the unshifted grid,
        // so vertices pushed past the edge differ from the raw positions.
        Assert.Equal(a.Select(p => outline.Clamp(p)), objects.Jellyfier.mesh!.Vertices.ToArray());
    }

    [Fact]
    public void Two_touches_add_up_in_slot_order()
    {
        using var jobs = new JellyScene(multithread: true);
        // Copies the vertices before the frame, because Push and Update change the objects in
        // place and would otherwise alter the jelly's own.
        var expected = jobs.Jellyfier.jellyVertices
            .Select(v => new JellyVertex(v.unshiftedInitialPosition, v.initialPosition, v.currentPosition,
                v.currentVelocity))
            .ToArray();
        var first = (jobs.ScreenOf(Centre), new Vector2(5, 0));
        var second = (jobs.ScreenOf(Left), new Vector2(0, -7));
        jobs.Press(first, second);
        jobs.Engine.Frame();

        float dt = 1f / 60f;
        // The touched points and side pushes as the jelly worked them out from the two rays.
        for (int slot = 0; slot < 2; slot++)
        {
            // The slots still hold their inputs after the frame, so the replay uses the very
            // points and directions the jobs had and does not repeat the ray test.
            var job = jobs.Jellyfier.applyPressureToPointJob[slot];
            foreach (var v in expected)
            {
                Push(v, job.hitPosition, job.direction, dt);
            }
        }
        Assert.Equal(dt, jobs.Jellyfier.applyPressureToPointJob[1].deltaTime); // both rays hit
        Assert.NotEqual(jobs.Jellyfier.applyPressureToPointJob[0].hitPosition,
            jobs.Jellyfier.applyPressureToPointJob[1].hitPosition);
        var records = jobs.Jellyfier.verteciesNormal;
        for (int i = 0; i < expected.Length; i++)
        {
            // The spring step runs once, after both pushes. Stepping between them would damp the
            // first push and miss the exact velocities.
            expected[i].Update(120f, 12f, dt);
            Assert.Equal(expected[i].currentVelocity, records[i].currentVelocity);
        }
    }

    // The job form's arithmetic, per record, in slot order.
    private static void Push(JellyVertex v, Vector3 h, Vector3 d, float dt)
    {
        float dx = v.unshiftedInitialPosition.X - h.X, dy = v.unshiftedInitialPosition.Y - h.Y;
        float dz = v.unshiftedInitialPosition.Z - h.Z;
        // The square root followed by a power of 2 looks redundant, but simplifying it could
        // change the last bits and break the exact comparison. 75 and 250 are the default pressure
        // and area of Definition.
        float s = dt * (75f / (MathF.Pow(MathF.Sqrt(dx * dx + dy * dy + dz * dz), 2f) * 250f + 1f));
        v.currentVelocity += new Vector3(d.X + 0f, d.Y + -1f, d.Z + 0f) * s;
    }

    [Fact]
    public void A_two_by_two_grid_samples_the_noise_at_quarter_steps()
    {
        using var scene = new JellyScene(multithread: false, gridSide: 2);
        var j = scene.Jellyfier;
        Assert.Equal(2, j.side);
        // The first coordinate runs fastest, so vertex 1 samples (0.25, 0) and vertex 2 samples
        // (0, 0.25).
        var at = new[] { (0f, 0f), (0.25f, 0f), (0f, 0.25f), (0.25f, 0.25f) };
        for (int i = 0; i < 4; i++)
        {
            // Half the noise sample is added to the mesh height to give the rest height, and the
            // job record must start from the same position as the object.
            float bump = 0.5f * PerlinNoise.Sample(at[i].Item1, at[i].Item2);
            Assert.Equal(j.jellyVertices[i].unshiftedInitialPosition.Y + bump, j.jellyVertices[i].initialPosition.Y);
            Assert.Equal(j.jellyVertices[i].initialPosition, j.vertecies[i].initialPosition);
        }
    }

    [Fact]
    public void The_builder_dresses_the_material_hands_over_the_springs_and_shows_the_jelly()
    {
        using var scene = new JellyScene(multithread: true);
        var renderer = scene.Jelly.GetComponent<Slime.Platform.Graphics.MeshRenderer>()!;
        var builder = scene.Engine.Scene.CreateObject("Builder").AddComponent(new JellyBuilder
        {
            _jelly = scene.Jelly, _meshRenderer = renderer, _jellyfier = scene.Jellyfier, _audioManager = scene.Audio,
        });
        // The jelly starts out active; this frame lets the builder hide it, so the later check
        // that it is active can only be met by BuildJelly.
        scene.Engine.Frame();
        Assert.False(scene.Jelly.activeSelf);

        var slime = JellyScene.Definition(bounce: 90, stiffness: 7);
        slime.baseTexture = new Slime.Platform.Graphics.Texture2D(2, 2);
        slime.tiling = new Vector2(2, 2);
        slime.vibroLevel = 40;
        Assert.Same(scene.Jelly, builder.BuildJelly(slime));

        Assert.True(scene.Jelly.activeSelf);
        Assert.Same(slime.baseTexture, renderer.material.GetTexture("_BaseMap"));
        Assert.Equal(new Vector2(2, 2), renderer.material.GetTextureScale("_BaseMap"));
        // The slime was given no normal map, so that slot must be empty.
        Assert.Null(renderer.material.GetTexture("_Normal"));
        Assert.Equal(90f, scene.Jellyfier.calculateVertexJob.bounceSpeed);
        Assert.Equal(7f, scene.Jellyfier.calculateVertexJob.stiffness);
        Assert.Equal(40, scene.Audio.vibroLevel);
    }
}
