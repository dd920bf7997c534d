/*
 * Turns pointer down and up into scale tweens on the button's rectangle: 0.75 when pressed, 1 when
 * released. With the bounce on, OnCreate builds an endless loop sequence, and each press or
 * release flips that loop's pause, so the two must come in pairs for it to pause and resume.
 */
using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;

/// <summary>
/// Shrinks a button while it is held and grows it back on release; optionally a repeating bounce draws the eye,
/// paused while the button is held.
/// </summary>
public class ButtonPressAnimation : Component, IPointerDownHandler, IPointerUpHandler
{
    public Button? _button;
    public RectTransform? _rect;
    public bool bounseAnimation;
    public Sequence? _loopSequence;

    protected internal override void OnCreate()
    {
        _button = GetComponent<Button>();
        _rect ??= gameObject.transform as RectTransform;
        if (bounseAnimation && _rect != null)
        {
            _loopSequence = Engine.Tweens.Sequence();
            _loopSequence.SetDelay(1.4f);
            _loopSequence.Append(_rect.ScaleTo(1.125f, 0.4f).SetEase(Ease.Linear));
            _loopSequence.Append(_rect.ScaleTo(1f, 0.25f).SetEase(Ease.Linear));
            _loopSequence.SetLoops(-1);
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // The clone must move its own rectangle, and it drops the loop because that sequence
        // animates the source's; with none of its own, Animate takes the plain path.
        _rect = map.Resolve(_rect);
        _loopSequence = null;
    }

    public void OnPointerDown(PointerEventData eventData) => Animate(0.75f);

    public void OnPointerUp(PointerEventData eventData) => Animate(1f);

    private void Animate(float scale)
    {
        if (_button is { interactable: false } || _rect == null)
        {
            return;
        }
        if (!bounseAnimation || _loopSequence == null)
        {
            _rect.ScaleTo(scale, 0.2f);
            return;
        }
        var loop = _loopSequence;
        // The toggle runs after the 0.2 s scale, not at the touch itself.
        Engine.Tweens.Sequence().Append(_rect.ScaleTo(scale, 0.2f)).AppendCallback(loop.TogglePause);
    }
}
