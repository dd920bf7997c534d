/*
 * Wraps a getter and setter in a ValueTween and hands it to the engine's Tweens to play, returning
 * it for chaining. The start value is read at the first evaluation, after any delay, not at the
 * call.
 */
using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Tweens;

/// <summary>Shortcut tweens on transforms; each starts playing at once on its object's engine.</summary>
public static class TransformTweens
{
    public static Tween ScaleTo(this Transform t, float end, float duration) =>
        t.ScaleTo(new Vector3(end), duration);

    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) =>
        Play(t, new ValueTween<Vector3>(() => t.localScale, v => t.localScale = v, end, duration, Vector3.Lerp));

    public static Tween LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Play(t, new ValueTween<Vector3>(() => t.localPosition, v => t.localPosition = v, end, duration, Vector3.Lerp));

    public static Tween Float(Engine engine, Func<float> get, Action<float> set, float end, float duration) =>
        engine.Tweens.Play(new ValueTween<float>(get, set, end, duration, Lerp));

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Tween Play(Transform t, Tween tween)
    {
        // Lets ChangesShownPicture turn false while the object is inactive; tweens from Float get
        // no target here, so they count as shown.
        tween.Target = t.gameObject;
        return t.gameObject.Scene.Engine.Tweens.Play(tween);
    }
}
