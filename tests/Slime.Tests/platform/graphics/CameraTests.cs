/*
 * Checks how a camera turns screen pixels into world rays and world points into pixels. Setup
 * builds an engine with a fixed clock, a screen of known size and one camera, and each test
 * compares rays with directions worked out by hand. Pixels are counted from the bottom left with y
 * up, and an unturned camera looks along −z.
 */
using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Graphics;

public class CameraTests
{
    /// <summary>
    /// The caller takes over the engine and must dispose it. At the default size the centre is
    /// pixel (270, 480).
    /// </summary>
    private static (Engine Engine, Camera Camera) Setup(int width = 540, int height = 960)
    {
        var engine = new Engine(new FixedClock(1 / 60f));
        var screen = engine.GetService<Screen>();
        screen.SetSize(width, height);
        var camera = engine.Scene.CreateObject("camera").AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.transform.localPosition = new Vector3(1, 2, 10);
        return (engine, camera);
    }

    [Fact]
    public void The_ray_through_the_centre_goes_along_the_view()
    {
        var (engine, camera) = Setup();
        using var ownedEngine = engine;
        var ray = camera.ScreenPointToRay(new Vector3(270, 480, 0));
        Assert.Equal(new Vector3(1, 2, 10), ray.origin);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, ray.direction) < 1e-5f);
    }

    [Fact]
    public void The_ray_through_a_corner_goes_along_the_frustum_edge()
    {
        var (engine, camera) = Setup();
        using var ownedEngine = engine;
        // Top-right corner, y up: up by tan(30°), right by tan(30°) × aspect.
        float tan = MathF.Tan(MathF.PI / 6);
        // With tan(30°) ≈ 0.577 and an aspect of 0.5625 this is (0.325, 0.577, −1) before
        // normalising, as the 60° field of view is the vertical one.
        var expected = Vector3.Normalize(new Vector3(tan * 540f / 960f, tan, -1));
        var ray = camera.ScreenPointToRay(new Vector3(540, 960, 0));
        Assert.True(Vector3.Distance(expected, ray.direction) < 1e-5f, ray.direction.ToString());
        var bottomLeft = camera.ScreenPointToRay(Vector3.Zero);
        Assert.True(Vector3.Distance(expected with { X = -expected.X, Y = -expected.Y }, bottomLeft.direction) < 1e-5f);
    }

    [Fact]
    public void A_point_near_the_top_of_the_screen_gives_a_ray_that_goes_up()
    {
        var (engine, camera) = Setup();
        using var ownedEngine = engine;
        // Pixel 900 is 420 above the centre, 0.875 of the half height, so the slope is about 0.505
        // and the unit direction's Y about 0.45.
        Assert.True(camera.ScreenPointToRay(new Vector3(270, 900, 0)).direction.Y > 0.3f);
        Assert.True(camera.ScreenPointToRay(new Vector3(270, 60, 0)).direction.Y < -0.3f);
    }

    [Fact]
    public void A_turned_camera_casts_along_its_own_axes_and_round_trips_world_points()
    {
        var (engine, camera) = Setup();
        using var ownedEngine = engine;
        // Turned 90° left about y: it looks along world −x.
        camera.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var centre = camera.ScreenPointToRay(new Vector3(270, 480, 0));
        Assert.True(Vector3.Distance(-Vector3.UnitX, centre.direction) < 1e-5f);
        // Seen from the camera at (1, 2, 10), this point is 6 ahead, 1 up and 1 to the side, so
        // both screen axes take part in the round trip.
        var world = new Vector3(-5, 3, 11);
        var screen = camera.WorldToScreenPoint(world);
        var ray = camera.ScreenPointToRay(screen);
        Assert.True(Vector3.Distance(world, ray.GetPoint(Vector3.Distance(world, ray.origin))) < 1e-3f);
    }

    [Fact]
    public void Rays_follow_the_shifted_picture()
    {
        var (engine, camera) = Setup();
        using var ownedEngine = engine;
        camera.screenOffset = new Vector2(12, -7);
        // The view's centre is now drawn 12 pixels right and 7 down of the screen's centre.
        var ray = camera.ScreenPointToRay(new Vector3(282, 473, 0));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, ray.direction) < 1e-5f);
        // This point is 10 units straight ahead of the camera, so it must land on the shifted
        // centre: 270 + 12 and 480 − 7.
        var screen = camera.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.Equal(282f, screen.X, 3);
        Assert.Equal(473f, screen.Y, 3);
    }
}
