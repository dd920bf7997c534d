/*
 * Checks when the engine asks for another frame and when it can rest, as told by its Redraw
 * object. Needs runs a frame and then takes the answer; taking it also clears it, so a second read
 * gives false until something asks again. The engine is stepped by a fixed 0.05 s a frame, which
 * makes the expected run of answers exact.
 */
using Slime.Platform.Routines;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Platform.Tweens;

namespace Slime.Tests.Platform.Scene;

public sealed class FrameDemandTests : IDisposable
{
    private readonly Engine _engine = new(new FixedClock(0.05f), jobWorkers: 0);

    public void Dispose() => _engine.Dispose();

    // The answer after each of the next frames.
    private bool[] Needs(int frames)
    {
        var needs = new bool[frames];
        for (int i = 0; i < frames; i++)
        {
            _engine.Frame();
            needs[i] = _engine.Redraw.TakeIsNeeded();
        }
        return needs;
    }

    [Fact]
    public void A_scene_with_nothing_moving_needs_no_frame_and_a_request_asks_for_one_frame()
    {
        _engine.Scene.CreateObject("still");
        Assert.Equal([false, false], Needs(2));
        _engine.Redraw.Request();
        Assert.True(_engine.Redraw.TakeIsNeeded());
        Assert.False(_engine.Redraw.TakeIsNeeded());
    }

    [Fact]
    public void A_tween_on_a_shown_object_needs_frames_to_its_end_and_an_endless_one_on_a_hidden_object_none()
    {
        var shown = _engine.Scene.CreateObject("shown").transform;
        // The 0.1 s delay and 0.2 s of scaling make 0.3 s, or six steps of 0.05 s. The sixth step
        // lands on the end, so five answers are true and the last is false.
        shown.ScaleTo(2f, 0.2f).SetDelay(0.1f);
        Assert.Equal([true, true, true, true, true, false], Needs(6));

        var hidden = _engine.Scene.CreateObject("hidden");
        var loop = _engine.Tweens.Sequence();
        loop.Append(hidden.transform.ScaleTo(0.5f, 0.2f)).Append(hidden.transform.ScaleTo(1f, 0.2f));
        loop.SetLoops(-1);
        Assert.True(Needs(1)[0]);
        hidden.SetActive(false);
        Assert.Equal([false, false], Needs(2));
        hidden.SetActive(true);
        Assert.True(Needs(1)[0]);
        loop.Pause();
        Assert.False(Needs(1)[0]);
    }

    private sealed class Waiter : Component
    {
        public IEnumerator<object?> Body(float seconds)
        {
            yield return null;
            yield return new WaitForSeconds(seconds);
            Done = true;
        }

        public bool Done { get; private set; }
    }

    [Fact]
    public void A_routine_waiting_for_a_frame_needs_one_and_a_timer_tells_when_it_ends()
    {
        var waiter = _engine.Scene.CreateObject("w").AddComponent(new Waiter());
        Assert.Null(_engine.Redraw.UntilNextTimer);
        waiter.StartRoutine(waiter.Body(1f));
        Assert.True(_engine.Redraw.TakeIsNeeded());

        // This frame takes the body past its null yield and into the timed wait. The full second
        // is still to come, so a timer stands in for the need of a frame.
        Assert.False(Needs(1)[0]);
        Assert.Equal(1.0, _engine.Redraw.UntilNextTimer!.Value, 3);

        // A window that slept through the wait moves game time on without a step.
        _engine.Redraw.Rested(0.96);
        Assert.Equal(0.04, _engine.Redraw.UntilNextTimer!.Value, 3);
        // One 0.05 s step covers the 0.04 s left, so the routine finishes in this frame.
        Needs(1);
        Assert.True(waiter.Done);
        Assert.Null(_engine.Redraw.UntilNextTimer);
    }

    [Fact]
    public void A_completion_posted_from_another_thread_wakes_the_window_and_needs_a_frame()
    {
        int wakes = 0;
        _engine.Redraw.Waker = () => Interlocked.Increment(ref wakes);
        // Takes any earlier request away, so that the need seen below comes from the post.
        Needs(1);
        var worker = new Thread(() => _engine.MainThread.Post(() => { }));
        worker.Start();
        // The join makes sure that the post is over before the counts are read.
        worker.Join();
        Assert.Equal(1, Volatile.Read(ref wakes));
        Assert.Equal(1, _engine.MainThread.PendingCount);
        Assert.True(_engine.Redraw.TakeIsNeeded());
        Assert.Equal([false], Needs(1));
        Assert.Equal(0, _engine.MainThread.PendingCount);
    }

    [Fact]
    public void The_real_clock_leaves_a_rest_out_of_the_next_step()
    {
        var clock = new RealClock();
        clock.NextDelta();
        Thread.Sleep(30);
        clock.Skip(10);
        Assert.Equal(0f, clock.NextDelta());
    }
}
