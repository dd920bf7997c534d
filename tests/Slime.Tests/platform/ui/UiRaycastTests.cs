using System.Numerics;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Ui;

public sealed class UiRaycastTests
{
    [Fact]
    public void Everything_under_the_point_comes_top_most_first_skipping_hidden_and_non_targets()
    {
        using var f = new UiFixture();
        var back = f.Box("back", f.Root, new Vector2(0, 0), new Vector2(1080, 1920));
        var panel = f.Box("panel", f.Root, new Vector2(100, 100), new Vector2(600, 600));
        var icon = f.Box("icon", panel, new Vector2(200, 200), new Vector2(100, 100));
        var hidden = f.Box("hidden", panel, new Vector2(200, 200), new Vector2(100, 100));
        hidden.SetActive(false);
        var glass = f.Box("glass", f.Root, new Vector2(150, 150), new Vector2(300, 300));
        glass.GetComponent<Image>()!.raycastTarget = false;
        var label = f.Box("label", panel, new Vector2(180, 180), new Vector2(200, 200), image: false);
        label.AddComponent<Text>();

        var results = new List<UiRaycastResult>();
        f.Ui.RaycastAll(f.At(new Vector2(250, 250)), results);

        Assert.Equal(["label", "icon", "panel", "back"], results.Select(r => r.gameObject.name));
    }

    [Fact]
    public void A_mask_clips_the_ray_cast_of_its_children_and_points_outside_the_window_hit_nothing()
    {
        using var f = new UiFixture(1280, 720);
        var view = f.Box("view", f.Root, new Vector2(0, 0), new Vector2(500, 500), image: false);
        view.AddComponent<RectMask2D>();
        f.Box("tile", view, new Vector2(400, 400), new Vector2(300, 300));

        var results = new List<UiRaycastResult>();
        f.Ui.RaycastAll(f.At(new Vector2(450, 450)), results);
        Assert.Equal(["tile"], results.Select(r => r.gameObject.name));
        f.Ui.RaycastAll(f.At(new Vector2(600, 600)), results);
        Assert.Empty(results);

        f.Box("full", f.Root, new Vector2(0, 0), new Vector2(1080, 1920));
        // The canvas fills a landscape window: its left edge is the window's, and nothing lies beyond it.
        f.Ui.RaycastAll(new Vector2(10, 360), results);
        Assert.Equal(["full"], results.Select(r => r.gameObject.name));
        f.Ui.RaycastAll(new Vector2(-10, 360), results);
        Assert.Empty(results);
    }
}
