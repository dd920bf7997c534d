using System.Numerics;
using System.Runtime.InteropServices;
using Xunit;

namespace Slime.Tests.Jelly;

/// <summary>
/// A jelly that has come to rest stops stepping and writing its mesh, and a later touch does exactly what it does
/// on a jelly that kept stepping every frame.
/// </summary>
public class JellyRestTests
{
    private static readonly Vector3 Centre = new(0.05f, 0f, 0.1f);

    // Frame steps as a real window gives them: wandering around 60 frames a second, with a stall now and then.
    private static readonly float[] Wandering = [1f / 60f, 1f / 59f, 1f / 61f, 0.0172f, 1f / 60f, 0.05f, 0.016f];

    public enum Steps
    {
        Fixed,
        Wandering,

        /// <summary>One step while it settles, then two in turn: the range of steps the rest state covers.</summary>
        TwoInTurn,
    }

    [Theory]
    [InlineData(true, Steps.Fixed)]
    [InlineData(true, Steps.Wandering)]
    [InlineData(true, Steps.TwoInTurn)]
    [InlineData(false, Steps.Fixed)]
    [InlineData(false, Steps.Wandering)]
    [InlineData(false, Steps.TwoInTurn)]
    public void A_still_jelly_skips_its_steps_and_a_later_touch_matches_one_that_never_skipped(bool multithread,
        Steps steps)
    {

        using var skipping = new JellyScene(multithread, gridSide: 24);
        using var stepping = new JellyScene(multithread, gridSide: 24);
        stepping.Jellyfier.NeverSkip = true;
        var scenes = new[] { skipping, stepping };
        int frame = 0;
        void Run(int frames, bool press, float drag = 3f)
        {
            for (int f = 0; f < frames; f++, frame++)
            {
                foreach (var scene in scenes)
                {
                    scene.Clock.Step = steps switch
                    {
                        Steps.Wandering => Wandering[frame % Wandering.Length],
                        Steps.TwoInTurn when frame > 3000 => frame % 2 == 0 ? 1f / 60f : 1f / 59f,
                        _ => 1f / 60f,
                    };
                    if (press)
                    {
                        scene.Press((scene.ScreenOf(Centre + new Vector3(0.01f * f, 0, 0)), new Vector2(drag, -1f)));
                    }
                    else
                    {
                        scene.Release();
                    }
                    scene.Engine.Frame();
                }
                AssertSame(skipping, stepping, frame);
            }
        }

        Run(10, press: true);
        Assert.True(skipping.Jellyfier.MovedThisFrame);
        Run(4000, press: false);
        Assert.True(skipping.Jellyfier.IsStill, "the jelly should have come to rest");
        long skippedAtRest = skipping.Jellyfier.SkippedSteps;
        int version = skipping.Jellyfier.mesh!.Version;
        Run(200, press: false);
        // Under a step that changes the last velocities keep drifting, so the step runs, but the mesh stays put.
        if (steps == Steps.Fixed)
        {
            Assert.Equal(skippedAtRest + 200, skipping.Jellyfier.SkippedSteps);
        }
        Assert.Equal(version, skipping.Jellyfier.mesh!.Version);
        Assert.Equal(version, stepping.Jellyfier.mesh!.Version);

        Run(5, press: true, drag: -6f);
        Assert.True(skipping.Jellyfier.MovedThisFrame);
        Assert.NotEqual(version, skipping.Jellyfier.mesh!.Version);
        Run(60, press: false);
        Assert.Equal(0, stepping.Jellyfier.SkippedSteps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_jelly_shown_at_rest_skips_its_steps_whatever_the_time_step(bool multithread)
    {
        using var skipping = new JellyScene(multithread, gridSide: 16);
        using var stepping = new JellyScene(multithread, gridSide: 16);
        stepping.Jellyfier.NeverSkip = true;
        for (int frame = 0; frame < 50; frame++)
        {
            foreach (var scene in new[] { skipping, stepping })
            {
                scene.Clock.Step = Wandering[frame % Wandering.Length];
                scene.Engine.Frame();
            }
            AssertSame(skipping, stepping, frame);
        }
        // The first step writes the rest shape; each later one beyond the steps seen so far runs once to widen
        // the range (five of the seven steps in the cycle), and the rest are skipped.
        Assert.Equal(44, skipping.Jellyfier.SkippedSteps);
    }

    [Fact]
    public void New_spring_values_or_a_reset_wake_a_still_jelly()
    {
        using var scene = new JellyScene(multithread: true, gridSide: 16);
        scene.Press((scene.ScreenOf(Centre), Vector2.Zero));
        scene.Engine.Frame();
        scene.Release();
        for (int f = 0; f < 3000 && scene.Jellyfier.SkippedSteps == 0; f++)
        {
            scene.Engine.Frame();
        }
        Assert.True(scene.Jellyfier.IsStill);
        long skipped = scene.Jellyfier.SkippedSteps;
        Assert.True(skipped > 0);

        scene.Jellyfier.UpdateProperties(JellyScene.Definition(bounce: 60, stiffness: 3));
        scene.Engine.Frame();
        Assert.Equal(skipped, scene.Jellyfier.SkippedSteps);

        int version = scene.Jellyfier.mesh!.Version;
        scene.Jelly.SetActive(false);
        Assert.True(scene.Jellyfier.IsStill);
        scene.Jelly.SetActive(true);
        scene.Engine.Frame();
        Assert.True(scene.Jellyfier.MovedThisFrame, "the reset shape is written once");
        Assert.NotEqual(version, scene.Jellyfier.mesh!.Version);
    }

    private static void AssertSame(JellyScene a, JellyScene b, int frame)
    {
        var ja = a.Jellyfier;
        var jb = b.Jellyfier;
        Assert.True(Bytes(ja.vertecies.AsSpan()).SequenceEqual(Bytes(jb.vertecies.AsSpan())), $"records, frame {frame}");
        Assert.True(ObjectBytes(ja.jellyVertices).SequenceEqual(ObjectBytes(jb.jellyVertices)),
            $"vertex objects, frame {frame}");
        Assert.True(Bytes(ja.mesh!.Vertices).SequenceEqual(Bytes(jb.mesh!.Vertices)), $"mesh, frame {frame}");
        Assert.True(Bytes(ja.mesh.Normals).SequenceEqual(Bytes(jb.mesh.Normals)), $"normals, frame {frame}");
        Assert.True(Bytes(ja.mesh.Tangents).SequenceEqual(Bytes(jb.mesh.Tangents)), $"tangents, frame {frame}");
    }

    private static ReadOnlySpan<byte> Bytes<T>(ReadOnlySpan<T> values) where T : unmanaged =>
        MemoryMarshal.AsBytes(values);

    private static byte[] ObjectBytes(JellyVertex[] vertices) =>
        MemoryMarshal.AsBytes(vertices.SelectMany(v => new[] { v.currentPosition, v.currentVelocity }).ToArray()
            .AsSpan()).ToArray();
}
