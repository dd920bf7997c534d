/*
 * Selects the curve Easing.Evaluate applies to a ValueTween's progress; tweens default to OutQuad.
 */
namespace Slime.Platform.Tweens;

public enum Ease
{
    OutQuad,
    Linear,
    OutBounce,
}
