/*
 * Tests the onboarding screen: its entrance, the looping finger hint, the dismissal by touch and
 * the hide. The constructor assembles the screen with a transparent finger and text, and feeds the
 * engine's input from a scripted finger, so that touches happen only where a test presses. The
 * tests then step fixed frames and compare positions, alphas and the number of running tweens.
 * That number shows whether an action started an animation once, repeatedly or not at all.
 */
using System.Numerics;
using Slime.Platform.Ui;
using Slime.Tests.Scene;
using Slime.Ui;

namespace Slime.Tests.Ui.Onboarding;

public sealed class OnBoardingScreenTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly ScriptedFinger _touches = new();
    private readonly MainBgController _bg;
    private readonly OnBoardingScreen _screen;

    public OnBoardingScreenTests()
    {
        _rig.Engine.Input.Source = _touches;
        var bg = _rig.Rect("main bg");
        _bg = bg.gameObject.AddComponent(new MainBgController { _bg = bg.gameObject.AddComponent(new RawImage()) });
        var finger = _rig.Rect("finger");
        // The finger's starting point; the first move of a pass goes from here to (250, 100).
        finger.localPosition = new Vector3(-250, 100, 0);
        _screen = _rig.Rect("onboarding").gameObject.AddComponent(new OnBoardingScreen
        {
            mainBgController = _bg,
            _finger = finger.gameObject.AddComponent(new Image { color = new(1, 1, 1, 0) }),
            _text = _rig.Rect("text").gameObject.AddComponent(new Text { color = new(1, 1, 1, 0) }),
            _prevBtn = _rig.Rect("prev"),
            _nextBtn = _rig.Rect("next"),
            _dot1 = _rig.Rect("dot 1"),
            _dot2 = _rig.Rect("dot 2"),
            _dot3 = _rig.Rect("dot 3"),
        });
    }

    public void Dispose() => _rig.Dispose();

    private RectTransform[] Dots => [_screen._dot1!, _screen._dot2!, _screen._dot3!];

    /// <summary>
    /// Accepts a distance of up to 6 units, since the finger is checked one frame before each move
    /// ends and has not quite arrived.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float within = 6f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected near {expected}, was {actual}");

    [Fact]
    public void Show_places_the_next_button_and_dots_outside_at_once_and_bounces_them_in()
    {
        // An arbitrary place, so that the position checked next must have been set by Show.
        _screen._nextBtn!.anchoredPosition = new Vector2(1, 2);
        _screen.Show();
        Assert.Equal(new Vector2(400, 230), _screen._nextBtn.anchoredPosition);
        Assert.All(Dots, d => Assert.Equal(new Vector2(-400, 240), d.anchoredPosition));
        // After three frames the button has not moved yet: its entrance starts with a delay.
        _rig.Seconds(0.15f);
        Assert.Equal(new Vector2(400, 230), _screen._nextBtn.anchoredPosition);
        _rig.Seconds(0.85f);
        Assert.Equal(new Vector2(-303, 230), _screen._nextBtn.anchoredPosition);
        Assert.Equal([125f, 175f, 225f], Dots.Select(d => d.anchoredPosition.X));
        Assert.Equal(1f, _screen._finger!.alpha, 5);
        Assert.Equal(1f, _screen._text!.alpha, 5);
    }

    [Fact]
    public void The_finger_passes_its_four_points_every_three_seconds()
    {
        _screen.Show();
        // Eighteen frames pass without the finger's sequence; the nineteenth, at 0.95 seconds,
        // creates it. Frames are counted from there.
        _rig.Seconds(0.9f);
        Assert.Null(_screen.tutorSequence);
        _rig.Engine.Frame();
        Assert.NotNull(_screen.tutorSequence);
        var finger = _screen._finger!.transform;
        Vector3[] points = [new(250, 100, 0), new(-250, -200, 0), new(250, -200, 0), new(-250, -500, 0)];
        // One frame before the end of each move, where the eased move has all but arrived.
        int[] frames = [11, 29, 41, 59];
        int done = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 4; i++)
            {
                int target = pass * 60 + frames[i];
                for (; done < target; done++)
                {
                    _rig.Engine.Frame();
                }
                Near(points[i], finger.localPosition);
            }
        }
    }

    [Fact]
    public void Holding_the_pointer_dismisses_the_hint_once()
    {
        _screen.Show();
        _rig.Seconds(1.5f);
        int running = _rig.Engine.Tweens.Count;
        _touches.Press(new Vector2(10, 10));
        _rig.Seconds(0.5f);
        Assert.True(_screen.isHidden);
        // The pointer was held for ten frames, yet only one tween was added, so the dismissal does
        // not start again on each frame.
        Assert.Equal(running + 1, _rig.Engine.Tweens.Count);
        _touches.Lift();
        _rig.Seconds(0.6f);
        Assert.Equal(0f, _screen._finger!.alpha);
        Assert.Equal(0f, _screen._text!.alpha);
        _touches.Press(new Vector2(10, 10));
        _rig.Seconds(0.2f);
        // A second press adds nothing once the hint is hidden, and the dismissal's own tween has
        // ended, which brings the count back to where it was.
        Assert.Equal(running, _rig.Engine.Tweens.Count);
    }

    /// <summary>
    /// The smaller starting scale shows that the hide takes the same time wherever the button
    /// starts, and the null callback that the background appears without one.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(1f, true)]
    public void Hide_scales_the_previous_button_away_and_shows_the_main_background_at_its_end(float scale,
        bool withCallback)
    {
        _bg.Hide();
        _rig.Seconds(0.5f);
        _screen._prevBtn!.localScale = new Vector3(scale);
        int calls = 0;
        _screen.Hide(withCallback ? () => calls++ : null);
        // Fourteen frames in, the button is still shrinking and the background untouched. Both
        // must be finished two frames later, at 0.8 seconds.
        _rig.Seconds(0.7f);
        Assert.False(_bg.isActive);
        Assert.True(_screen._prevBtn.localScale.X > 0f);
        _rig.Seconds(0.1f);
        Assert.Equal(Vector3.Zero, _screen._prevBtn.localScale);
        Assert.True(_bg.isActive);
        Assert.Equal(withCallback ? 1 : 0, calls);
        Assert.Equal(new Vector2(400, 230), _screen._nextBtn!.anchoredPosition);
        // Outlasts the background's own fade, which begins only when the hide ends, and shows that
        // the callback is not repeated.
        _rig.Seconds(0.4f);
        Assert.Equal(1f, _bg._bg!.alpha, 5);
        Assert.Equal(withCallback ? 1 : 0, calls);
    }
}
