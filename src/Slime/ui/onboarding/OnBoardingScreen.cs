/*
 * Show puts the next button and the dots outside, brings them in together with the fading finger
 * and text, and then starts Tutorial, which loops the finger's path. OnUpdate fades the hint out
 * at the first press it sees. Hide sends the parts out again, shows the background and only then
 * calls back. Place and Join carry the moves for both directions and skip unassigned rects.
 */
using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;
using Slime.Ui;

/// <summary>
/// The onboarding screen's entry and exit, and the finger hint that moves over the slime until the first press.
/// </summary>
public class OnBoardingScreen : ScreenAnimation
{
    public MainBgController? mainBgController;
    public Image? _finger;
    public Text? _text;
    public Transform? _prevBtn;
    public RectTransform? _nextBtn;
    public RectTransform? _dot1;
    public RectTransform? _dot2;
    public RectTransform? _dot3;
    /// <summary>
    /// Null until Tutorial has built the loop, and it stays null without a finger.
    /// </summary>
    public Sequence? tutorSequence;
    /// <summary>
    /// Set at the first press and not cleared in this class, so the hint is faded out once per
    /// instance.
    /// </summary>
    public bool isHidden;

    private static readonly Vector2 NextOut = new(400, 230);
    /// <summary>
    /// All three dots share this place outside and fan out from it to x 125, 175 and 225, 50 apart.
    /// </summary>
    private static readonly Vector2 DotOut = new(-400, 240);

    public override void Show()
    {
        Place(_nextBtn, NextOut);
        Place(_dot1, DotOut);
        Place(_dot2, DotOut);
        Place(_dot3, DotOut);
        var sequence = Engine.Tweens.Sequence();
        sequence.SetDelay(0.2f);
        if (_finger != null)
        {
            sequence.Join(_finger.FadeTo(1f, 0.75f).SetEase(Ease.Linear));
        }
        if (_text != null)
        {
            sequence.Join(_text.FadeTo(1f, 0.75f).SetEase(Ease.Linear));
        }
        Join(sequence, _nextBtn, new Vector2(-303, 230));
        Join(sequence, _dot1, new Vector2(125, 240));
        Join(sequence, _dot2, new Vector2(175, 240));
        Join(sequence, _dot3, new Vector2(225, 240));
        // 0.95 is the 0.2 delay plus the 0.75 of the tweens. The interval makes up what the
        // sequence lacks, so the finger starts its path only after the entry, even if some parts
        // are unassigned.
        sequence.AppendInterval(Math.Max(0f, 0.95f - sequence.Duration));
        sequence.AppendCallback(() => StartRoutine(Tutorial()));
    }

    protected internal override void OnUpdate()
    {
        // PointerHeld stays true over many frames; the flag keeps each of them from starting new
        // fades.
        if (!isHidden && Engine.Input.PointerHeld)
        {
            HideTutorial();
        }
    }

    private void HideTutorial()
    {
        isHidden = true;
        var sequence = Engine.Tweens.Sequence();
        if (_finger != null)
        {
            sequence.Join(_finger.FadeTo(0f, 1f));
        }
        if (_text != null)
        {
            sequence.Join(_text.FadeTo(0f, 1f));
        }
    }

    /// <summary>
    /// Nothing is waited for: the routine builds the loop and ends in its first step, and the tween
    /// carries on alone. One pass takes 0.6 + 0.9 + 0.6 + 0.9 = 3 seconds.
    /// </summary>
    private IEnumerator<object?> Tutorial()
    {
        if (_finger == null)
        {
            yield break;
        }
        var finger = _finger.transform;
        var loop = Engine.Tweens.Sequence();
        loop.Append(finger.LocalMoveTo(new Vector3(250, 100, 0), 0.6f));
        loop.Append(finger.LocalMoveTo(new Vector3(-250, -200, 0), 0.9f));
        loop.Append(finger.LocalMoveTo(new Vector3(250, -200, 0), 0.6f));
        loop.Append(finger.LocalMoveTo(new Vector3(-250, -500, 0), 0.9f));
        loop.SetLoops(-1);
        tutorSequence = loop;
    }

    public override void Hide(Action? callback)
    {
        var sequence = Engine.Tweens.Sequence();
        if (_prevBtn != null)
        {
            sequence.Join(_prevBtn.ScaleTo(0f, 0.75f).SetEase(Ease.Linear));
        }
        Join(sequence, _nextBtn, NextOut);
        Join(sequence, _dot1, DotOut);
        Join(sequence, _dot2, DotOut);
        Join(sequence, _dot3, DotOut);
        sequence.AppendInterval(Math.Max(0f, 0.75f - sequence.Duration));
        sequence.AppendCallback(() =>
        {
            // The background comes first because the callback given by UiScreen switches this
            // screen's container off and lets the next screen appear.
            mainBgController?.Show();
            callback?.Invoke();
        });
    }

    private static void Place(RectTransform? rect, Vector2 at)
    {
        if (rect != null)
        {
            rect.anchoredPosition = at;
        }
    }

    /// <summary>
    /// The 0.75 here is also counted in the closing intervals of Show (0.95) and Hide (0.75), so a
    /// new duration has to be carried over to both.
    /// </summary>
    private static void Join(Sequence sequence, RectTransform? rect, Vector2 to)
    {
        if (rect != null)
        {
            sequence.Join(rect.AnchorPosTo(to, 0.75f).SetEase(Ease.OutBounce));
        }
    }
}
