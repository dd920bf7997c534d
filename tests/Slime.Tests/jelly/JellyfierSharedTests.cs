/*
 * Holds the tests that run for whichever pressure job a derived class supplies through Scene.
 * Touches arrive either as scripted input that Engine.Frame picks up, or by calling
 * ApplyPressureToPoint between frames, which leaves jobs pending. Results are read from the spring
 * positions, the audio manager's touch flag and the job records.
 */
using System.Numerics;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Jelly;

/// <summary>What the standard and the trial jelly share: touch handling, lifecycle, taking a definition.</summary>
public abstract class JellyfierSharedTests<TJob> where TJob : struct, IJellyPressureJob
{
    protected static readonly Vector3 Centre = new(0.05f, 0f, 0.1f);
    protected static readonly Vector3 Left = new(-0.2f, 0f, -0.3f);

    /// <summary>
    /// JellySceneBase is internal, so this cannot be plain protected on a public class; the
    /// compiler would reject the less accessible return type.
    /// </summary>
    private protected abstract JellySceneBase<TJob> Scene(bool multithread, int gridSide = 33);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_touch_over_a_blocking_element_gives_no_impulse_and_no_touch_flag(bool multithread)
    {
        using var scene = Scene(multithread);
        var ui = new FakeUiRaycaster();
        // The label carries no ClickBlockUI, so a search that looked only at the first element
        // under the touch would let the press through.
        ui.Under.Add(scene.Engine.Scene.CreateObject("Label"));
        var blocker = scene.Engine.Scene.CreateObject("Panel");
        blocker.AddComponent(new ClickBlockUI());
        ui.Under.Add(blocker); // the blocking element comes last
        scene.Engine.AddService<IUiRaycaster>(ui);
        var before = scene.Positions();

        scene.Press((scene.ScreenOf(Centre), Vector2.Zero));
        scene.Engine.Frame();

        Assert.False(scene.Audio.touch);
        Assert.Equal(before, scene.Positions());
        // The scripted press is still in place, so removing the blocker is the only change before
        // the next frame, and that alone must let the touch reach the jelly.
        ui.Under.Remove(blocker);
        scene.Engine.Frame();
        Assert.True(scene.Audio.touch);
        Assert.NotEqual(before, scene.Positions());
        scene.Release();
        scene.Engine.Frame();
        Assert.False(scene.Audio.touch);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hiding_while_it_wobbles_puts_it_back_at_rest(bool multithread)
    {
        using var scene = Scene(multithread);
        var rest = scene.Positions();
        scene.Press((scene.ScreenOf(Centre), new Vector2(4, 4)));
        for (int i = 0; i < 5; i++)
        {
            scene.Engine.Frame();
        }
        Assert.NotEqual(rest, scene.Positions());
        // No frame runs between hiding and showing, so the return to rest cannot come from the
        // springs relaxing.
        scene.Jelly.SetActive(false);
        scene.Jelly.SetActive(true);
        Assert.Equal(rest, scene.Positions());
        // Both the vertex objects and the job records are checked, whichever path is in use,
        // because a velocity left in either would set the jelly moving again later.
        Assert.All(scene.Jellyfier.jellyVertices, v => Assert.Equal(Vector3.Zero, v.currentVelocity));
        Assert.All(scene.Jellyfier.vertecies.ToArray(), v => Assert.Equal(Vector3.Zero, v.currentVelocity));
    }

    // Hiding or destroying between the update and the after-update step once raced the pressure jobs.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hiding_or_destroying_with_touches_pending_drops_them(bool destroy)
    {
        using var scene = Scene(multithread: true, gridSide: 128);
        var rest = scene.Positions();
        // Fills all ten job slots outside a frame, so the work is still pending when the object is
        // hidden or destroyed. The grid of 128 gives each job more to do than the default 33.
        for (int slot = 0; slot < 10; slot++)
        {
            scene.Jellyfier.ApplyPressureToPoint(slot, scene.Jelly.transform.TransformPoint(Centre), Vector3.One,
                75f, new Vector2(100, 100));
        }
        Assert.All(scene.Jellyfier.activeJobs, Assert.True);
        if (destroy)
        {
            scene.Engine.Scene.Destroy(scene.Jelly);
            Assert.False(scene.Jellyfier.vertecies.IsCreated);
            Assert.All(scene.Jellyfier.activeJobs, Assert.False);
            // The native array has been released by now, so the position checks below apply only
            // to the hidden jelly.
            return;
        }
        scene.Jelly.SetActive(false);
        Assert.All(scene.Jellyfier.activeJobs, Assert.False);
        Assert.Equal(rest, scene.Positions());
        scene.Jelly.SetActive(true);
        // A frame after showing it again proves that the dropped touches do not land late.
        scene.Engine.Frame();
        Assert.Equal(rest, scene.Positions());
    }

    [Fact]
    public void A_frame_without_touches_clears_the_touch_flag_and_keeps_relaxing()
    {
        using var scene = Scene(multithread: true);
        scene.Press((scene.ScreenOf(Centre), Vector2.Zero));
        scene.Engine.Frame();
        Assert.True(scene.Audio.touch);
        scene.Release();
        var before = scene.Positions();
        scene.Engine.Frame();
        Assert.False(scene.Audio.touch);
        Assert.NotEqual(before, scene.Positions());
    }

    [Fact]
    public void New_spring_values_reach_every_job_record_and_the_motion_goes_on()
    {
        using var scene = Scene(multithread: true);
        scene.Press((scene.ScreenOf(Centre), Vector2.Zero));
        scene.Engine.Frame();
        var moving = scene.Positions();

        scene.Jellyfier.UpdateProperties(JellySceneBase<TJob>.Definition(bounce: 60, area: 30, pressure: 20,
            stiffness: 3, sidePush: 0.5f));
        // Taking a definition changes the settings only; unlike hiding, it must not put the
        // vertices back at rest.
        Assert.Equal(moving, scene.Positions());
        // Each slot's job holds its own pressure and area, so a slot missed by the update would go
        // on pressing with the old values.
        Assert.All(scene.Jellyfier.applyPressureToPointJob,
            j => Assert.Equal((20f, 30f), (j.Impulse.pressure, j.Impulse.area)));
        Assert.Equal((60f, 3f), (scene.Jellyfier.calculateVertexJob.bounceSpeed,
            scene.Jellyfier.calculateVertexJob.stiffness));
        Assert.Equal(0.5f, scene.Jellyfier.sidePushFactor);
        scene.Release();
        scene.Engine.Frame();
        Assert.NotEqual(moving, scene.Positions());
    }
}
