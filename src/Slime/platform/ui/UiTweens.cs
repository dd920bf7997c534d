using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Tweens;

namespace Slime.Platform.Ui;

/// <summary>Shortcut tweens on UI elements; each starts playing at once on its object's engine.</summary>
public static class UiTweens
{
    public static Tween AnchorPosTo(this RectTransform rt, Vector2 end, float duration) =>
        Play(rt.gameObject, new ValueTween<Vector2>(
            () => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration, Vector2.Lerp));

    /// <summary>Moves only y; x stays free for other tweens.</summary>
    public static Tween AnchorPosYTo(this RectTransform rt, float end, float duration) =>
        Play(rt.gameObject, new ValueTween<float>(
            () => rt.anchoredPosition.Y, v => rt.anchoredPosition = rt.anchoredPosition with { Y = v },
            end, duration, TransformTweens.Lerp));

    public static Tween ColorTo(this Graphic g, Color end, float duration) =>
        Play(g.gameObject, new ValueTween<Color>(() => g.color, v => g.color = v, end, duration, Color.Lerp));

    /// <summary>Only the alpha: a colour tween running at the same time keeps its hue.</summary>
    public static Tween FadeTo(this Graphic g, float end, float duration) =>
        Play(g.gameObject, new ValueTween<float>(() => g.alpha, v => g.alpha = v, end, duration, TransformTweens.Lerp));

    public static Tween ScrollTo(this ScrollRect s, float end, float duration) =>
        Play(s.gameObject, new ValueTween<float>(
            () => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, end, duration,
            TransformTweens.Lerp));

    private static Tween Play(Scene.SceneObject target, Tween tween)
    {
        tween.Target = target;
        return target.Scene.Engine.Tweens.Play(tween);
    }
}
