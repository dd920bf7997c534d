using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Ui;

public sealed class UiTweensTests
{
    [Fact]
    public void Position_tweens_start_from_where_the_rect_is_and_y_alone_leaves_x_free()
    {
        using var f = new UiFixture();
        var rt = f.Engine.Scene.CreateUiObject("bar", f.Root.transform).rectTransform;
        rt.anchoredPosition = new Vector2(-300, -192.5f);
        rt.AnchorPosTo(new Vector2(174.5f, -190), 0.33f);
        rt.AnchorPosYTo(700, 0.5f).SetEase(Ease.Linear);
        for (int i = 0; i < 15; i++)
        {
            f.Frame();
        }
        Assert.InRange(rt.anchoredPosition.Y, 230, 280);
        for (int i = 0; i < 30; i++)
        {
            f.Frame();
        }
        Assert.Equal(new Vector2(174.5f, 700), rt.anchoredPosition);
    }

    [Fact]
    public void Fading_changes_only_alpha_while_a_colour_tween_changes_all_four()
    {
        using var f = new UiFixture();
        var obj = f.Engine.Scene.CreateUiObject("dot", f.Root.transform);
        var image = obj.AddComponent<Image>();
        var text = obj.AddComponent<Text>();
        image.color = new Color(1, 0, 0, 0);
        image.FadeTo(1, 0.5f);
        text.ColorTo(new Color(0, 0, 1, 0.5f), 0.5f);
        for (int i = 0; i < 40; i++)
        {
            f.Frame();
        }
        Assert.Equal(new Color(1, 0, 0, 1), image.color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), text.color);
    }
}
