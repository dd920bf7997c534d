/*
 * Checks easing curves, single tweens and sequences by running an engine on a fixed 0.05 s clock
 * and reading the transforms afterwards. Run turns a time into whole frames, so successive calls
 * in a test add up to one time line. The expected values come from linear easing, which lets them
 * be worked out by hand.
 */
using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Platform.Tweens;

namespace Slime.Tests.Platform.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly Engine _engine = new(new FixedClock(0.05f), jobWorkers: 0);

    public void Dispose() => _engine.Dispose();

    private void Run(float seconds)
    {
        // Rounds, because a float quotient can fall just under a whole number and a plain cast
        // would then lose a frame.
        int frames = (int)MathF.Round(seconds / 0.05f);
        for (int i = 0; i < frames; i++)
        {
            _engine.Frame();
        }
    }

    /// <summary>
    /// OutQuad is 1 - (1 - t)², so 0.5 gives 0.75. OutBounce at 0.2 is still on its first arc,
    /// 7.5625 × 0.2² = 0.3025.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 1f, 1f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    public void Easings_have_their_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void A_tween_takes_its_start_value_when_it_begins_and_lands_on_its_end()
    {
        var t = _engine.Scene.CreateObject("a").transform;
        t.ScaleTo(0.5f, 0.2f).SetEase(Ease.Linear).SetDelay(0.1f);
        // Set after the tween is made but within its delay. Halfway the scale is (2 + 0.5) / 2 =
        // 1.25; a start value taken at creation, 1, would give 0.75.
        t.localScale = new Vector3(2);
        Run(0.1f);
        Assert.Equal(2f, t.localScale.X, 4);
        Run(0.1f);
        Assert.Equal(1.25f, t.localScale.X, 4);
        Run(0.2f);
        Assert.Equal(0.5f, t.localScale.X, 4);
    }

    [Fact]
    public void Two_opposite_tweens_both_act_until_the_older_ends()
    {
        var t = _engine.Scene.CreateObject("a").transform;
        t.ScaleTo(0f, 0.4f).SetEase(Ease.Linear);
        Run(0.1f);
        // Starts from the 0.75 that the older tween has reached after a quarter of its way.
        t.ScaleTo(1f, 0.1f).SetEase(Ease.Linear);
        Run(0.1f);
        // Both wrote this frame; the newer one wrote last and ended on its value.
        Assert.Equal(1f, t.localScale.X, 4);
        // The older tween is now at 0.25 s of 0.4 s, so it writes 1 - 0.625 = 0.375.
        Run(0.05f);
        // The older one was never stopped: it goes on from where its own curve stands.
        Assert.Equal(0.375f, t.localScale.X, 4);
        Run(0.15f);
        Assert.Equal(0f, t.localScale.X, 4);
    }

    [Fact]
    public void A_sequence_joins_appends_and_calls_back_once_at_its_end()
    {
        var a = _engine.Scene.CreateObject("a").transform;
        var b = _engine.Scene.CreateObject("b").transform;
        int calls = 0;
        var seq = _engine.Tweens.Sequence();
        seq.Append(a.LocalMoveTo(new Vector3(10, 0, 0), 0.2f).SetEase(Ease.Linear));
        seq.Join(b.LocalMoveTo(new Vector3(0, 10, 0), 0.4f).SetEase(Ease.Linear));
        // Starts at 0.4 s, when the longer of the two joined moves ends, and not at 0.2 s. At 0.3
        // s the first object therefore still rests at 10, and at 0.5 s it is halfway back, at 5.
        seq.Append(a.LocalMoveTo(Vector3.Zero, 0.2f).SetEase(Ease.Linear));
        seq.AppendCallback(() => calls++);
        Run(0.3f);
        Assert.Equal(10f, a.localPosition.X, 4);
        Assert.Equal(7.5f, b.localPosition.Y, 4);
        Run(0.2f);
        Assert.Equal(5f, a.localPosition.X, 4);
        Assert.Equal(0, calls);
        // Runs far past the end at 0.6 s, to show that the callback does not come again and that
        // the finished sequence is dropped from the count.
        Run(1f);
        Assert.Equal(0f, a.localPosition.X, 4);
        Assert.Equal(1, calls);
        Assert.Equal(0, _engine.Tweens.Count);
    }

    [Fact]
    public void An_endless_loop_repeats_its_start_delay_restarts_from_its_first_values_and_pauses()
    {
        var t = _engine.Scene.CreateObject("a").transform;
        var loop = _engine.Tweens.Sequence();
        loop.SetDelay(0.5f);
        loop.Append(t.ScaleTo(2f, 0.5f).SetEase(Ease.Linear));
        loop.Append(t.ScaleTo(1f, 0.5f).SetEase(Ease.Linear));
        // One pass lasts 1.5 s: 0.5 s of delay, 0.5 s up and 0.5 s down. At 0.75 s and again at
        // 2.25 s the scale is halfway up, at 1.5.
        loop.SetLoops(-1);
        Run(0.75f);
        Assert.Equal(1.5f, t.localScale.X, 4);
        Run(0.75f);
        // 1.5 s: the second pass is in its start delay; the scale rests where the first pass ended.
        Assert.Equal(1f, t.localScale.X, 4);
        Run(0.75f);
        Assert.Equal(1.5f, t.localScale.X, 4);
        loop.TogglePause();
        Run(1f);
        Assert.Equal(1.5f, t.localScale.X, 4);
        loop.TogglePause();
        Run(0.25f);
        Assert.Equal(2f, t.localScale.X, 4);
    }
}
