/*
 * Checks how anchors, pivot, offsets and scale turn into rectangles on the canvas and on the
 * screen. The tests build elements under the fixture's root, set their layout values and compare
 * the rectangle or position that comes back, so no frame has to run in between. The y axis points
 * up, and a rectangle's x and y are its lower left corner.
 */
using System.Numerics;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Ui;

/// <summary>
/// The expected scale is the smaller of w / 1080 and h / 1920, and the canvas is the window divided
/// by it. For 1280 × 720 that is 0.375, which gives 3413.333 × 1920.
/// </summary>
public sealed class RectTransformTests
{
    // A top-left element 200 × 100 at 20 right of and 30 below the canvas's top-left corner, at four windows:
    // the canvas widens or heightens to the window's shape, so the element sits at the window's corner.
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(1280, 720, 0.375f, 3413.333f, 1920f)]
    [InlineData(1080, 2400, 1f, 1080f, 2400f)]
    public void Anchors_and_pivot_give_the_screen_rectangle(int w, int h, float scale, float canvasW, float canvasH)
    {
        using var f = new UiFixture(w, h);
        var obj = f.Engine.Scene.CreateUiObject("label", f.Root.transform);
        var rt = obj.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(20, -30);
        rt.sizeDelta = new Vector2(200, 100);

        Assert.Equal(canvasW, f.Ui.canvasSize.X, 2);
        Assert.Equal(canvasH, f.Ui.canvasSize.Y, 2);
        var world = rt.GetWorldRect();
        Assert.Equal(20, world.x, 3);
        // The top edge is 30 below the canvas's top and the element is 100 high, so its lower edge
        // is 130 below.
        Assert.Equal(canvasH - 130, world.y, 2);
        var s = f.Ui.GetScreenRect(rt);
        Assert.Equal(20 * scale, s.x, 3);
        Assert.Equal(h - 130 * scale, s.y, 2);
        Assert.Equal(200 * scale, s.width, 3);
        Assert.Equal(100 * scale, s.height, 3);
        Assert.Equal(scale, f.Ui.scaleFactor, 5);
        var whole = f.Ui.canvasScreenRect;
        // Rounded first, because tuples are compared exactly and the scaling leaves small float
        // errors.
        Assert.Equal((0f, 0f, (float)w, (float)h), (MathF.Round(whole.x, 2), MathF.Round(whole.y, 2),
            MathF.Round(whole.width, 2), MathF.Round(whole.height, 2)));
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_a_scaled_parent_scales_its_children()
    {
        using var f = new UiFixture(1080, 1920);
        var panel = f.Engine.Scene.CreateUiObject("panel", f.Root.transform);
        panel.rectTransform.Stretch();
        var child = f.Engine.Scene.CreateUiObject("lower half", panel.transform);
        var rt = child.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1, 0.5f);
        // With stretched anchors the size is added to the anchored area: 1080 × 960 less 40 each
        // way is 1040 × 920, centred with 20 left on each side.
        rt.sizeDelta = new Vector2(-40, -40);
        Assert.Equal(new Rect(20, 20, 1040, 920), rt.GetWorldRect());

        // Scaled about the panel's pivot, the canvas centre.
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        // Distances from the centre (540, 960) are halved: 540 - 520 / 2 = 280 and 960 - 940 / 2 =
        // 490.
        Assert.Equal(new Rect(280, 490, 520, 460), rt.GetWorldRect());
    }

    /// <summary>
    /// Local position counts from the parent's pivot, its centre, and anchored position from the
    /// anchor. The top anchor is 960 above the centre, so 1440 becomes 480; the lower left one is
    /// at (-540, -960), so (10, 20) becomes (550, 980).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0f, 1440f, 0f, 480f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, -1920f, 0f, -960f)]
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 550f, 980f)]
    public void Local_position_and_anchored_position_move_together(float ax, float ay, float px, float py,
        float lx, float ly, float expectedX, float expectedY)
    {
        using var f = new UiFixture();
        var bar = f.Engine.Scene.CreateUiObject("bar", f.Root.transform).rectTransform;
        bar.anchorMin = bar.anchorMax = new Vector2(ax, ay);
        bar.pivot = new Vector2(px, py);
        bar.localPosition = new Vector3(lx, ly, 0);
        Assert.Equal(new Vector2(expectedX, expectedY), bar.anchoredPosition);

        // Moves the bar away first, so that the next line has to work the local position out
        // again.
        bar.anchoredPosition = Vector2.Zero;
        bar.anchoredPosition = new Vector2(expectedX, expectedY);
        Assert.Equal(new Vector3(lx, ly, 0), bar.localPosition);
    }

    [Fact]
    public void Offsets_resize_without_moving_the_opposite_edge()
    {
        using var f = new UiFixture();
        var rt = f.Engine.Scene.CreateUiObject("r", f.Root.transform).rectTransform;
        rt.Stretch();
        rt.offsetMin = new Vector2(10, 20);
        // Moves just the upper right corner: the lower left stays at (10, 20), and the size
        // becomes 1080 - 10 - 30 = 1040 by 1920 - 20 - 40 = 1860.
        rt.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(10, 20, 1040, 1860), rt.GetWorldRect());
    }
}
