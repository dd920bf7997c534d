namespace Slime.Platform.Tweens;

/// <summary>A tween of one value from where it stands when the tween begins to an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;
    private bool _begun;

    public ValueTween(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
    {
        _get = get;
        _set = set;
        _end = end;
        _lerp = lerp;
        Duration = duration;
    }

    internal override void Evaluate(float time, float progress)
    {
        if (!_begun)
        {
            _start = _get();
            _begun = true;
        }
        _set(_lerp(_start, _end, Easing.Evaluate(EaseKind, Math.Clamp(progress, 0f, 1f))));
    }
}
