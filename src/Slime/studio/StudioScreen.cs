/*
 * Slides the studio's top bar and choices panel in from off their resting places and back out
 * again. Show sets each start position before its tween begins, then notifies the studio without
 * waiting for the movement to end. Hide joins both moves in one sequence that ends with the
 * callback; a missing part is skipped.
 */
using System.Numerics;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;
using Slime.Ui;

namespace Slime.Studio;

/// <summary>The studio: the top bar drops in and the choices panel rises, with the collection's bounce.</summary>
public class StudioScreen : ScreenAnimation
{
    public RectTransform? _topBar;
    public RectTransform? _panel;
    public SlimeStudio? _studio;

    public override void Show()
    {
        if (_topBar != null)
        {
            _topBar.localPosition = new Vector3(0, 1440, 0);
            _topBar.AnchorPosYTo(0f, 0.88f).SetEase(Ease.OutBounce);
        }
        if (_panel != null)
        {
            _panel.localPosition = new Vector3(0, -1920, 0);
            _panel.AnchorPosYTo(0f, 0.88f).SetEase(Ease.OutBounce);
        }
        _studio?.OnScreenShown();
    }

    public override void Hide(Action? callback)
    {
        var sequence = Engine.Tweens.Sequence();
        if (_topBar != null)
        {
            sequence.Join(_topBar.AnchorPosYTo(700f, 0.88f).SetEase(Ease.OutBounce));
        }
        if (_panel != null)
        {
            sequence.Join(_panel.LocalMoveTo(new Vector3(0, -2200, 0), 0.88f).SetEase(Ease.OutBounce));
        }
        // Without either part the sequence has length 0, so this waits the full 0.88 s; with a
        // move of 0.88 s joined it adds nothing. The callback keeps the same delay either way.
        sequence.AppendInterval(Math.Max(0f, 0.88f - sequence.Duration));
        sequence.AppendCallback(() => callback?.Invoke());
    }
}
