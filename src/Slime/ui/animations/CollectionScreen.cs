/*
 * Show starts the background, resets the list and sends both bars from off their places to 0,
 * without waiting for the tweens to end. Hide joins the exits into one sequence and reports back
 * when it is over, which is what lets UiScreen switch the container off.
 */
using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;

namespace Slime.Ui.Animations;

/// <summary>The collection: the top bar drops in and the lower panel rises, both with a bounce.</summary>
public class CollectionScreen : ScreenAnimation
{
    public RectTransform? _topBar;
    public RectTransform? _bottomBar;
    public MainBgController? _mainBgController;
    public ScrollRect? _bottomBarScroll;
    public Button? _seetingsBtn;
    public Settings? _settings;

    protected internal override void OnCreate() => _seetingsBtn?.onClick.AddListener(() => _settings?.Show());

    public override void Show()
    {
        _mainBgController?.Show();
        if (_bottomBarScroll != null)
        {
            // Each entry starts with the list at 1, the same position that Hide scrolls back to.
            _bottomBarScroll.verticalNormalizedPosition = 1f;
        }
        if (_topBar != null)
        {
            // The jump gives the tween its distance: Hide leaves the bar at 700, and on a first
            // showing it may already rest at its target.
            _topBar.localPosition = new Vector3(0, 1440, 0);
            _topBar.AnchorPosYTo(0f, 0.88f).SetEase(Ease.OutBounce);
        }
        if (_bottomBar != null)
        {
            _bottomBar.localPosition = new Vector3(0, -1920, 0);
            _bottomBar.AnchorPosYTo(0f, 0.88f).SetEase(Ease.OutBounce);
        }
    }

    public override void Hide(Action? callback)
    {
        var sequence = Engine.Tweens.Sequence();
        if (_topBar != null)
        {
            sequence.Join(_topBar.AnchorPosYTo(700f, 0.88f).SetEase(Ease.OutBounce));
        }
        if (_bottomBar != null)
        {
            sequence.Join(_bottomBar.LocalMoveTo(new Vector3(0, -2200, 0), 0.88f).SetEase(Ease.OutBounce));
        }
        if (_bottomBarScroll != null)
        {
            sequence.Join(_bottomBarScroll.ScrollTo(1f, 0.88f).SetEase(Ease.OutBounce));
        }
        // Fills the sequence up to 0.88 seconds. With a 0.88 tween joined the rest is 0; with no
        // part assigned it is the full 0.88, so the callback still comes after the same time.
        sequence.AppendInterval(Math.Max(0f, 0.88f - sequence.Duration));
        sequence.AppendCallback(() => callback?.Invoke());
    }
}
