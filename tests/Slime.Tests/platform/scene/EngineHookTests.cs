using Slime.Platform.Scene;
using Slime.Platform.Time;
using Xunit;

namespace Slime.Tests.Platform.Scene;

public sealed class EngineHookTests : IDisposable
{
    private readonly Engine _engine = new(new FixedClock(0.1f), jobWorkers: 0);
    private readonly List<string> _log = new();

    public void Dispose() => _engine.Dispose();

    private HookRecorder Add(SceneObject obj, string name) =>
        obj.AddComponent(new HookRecorder { LogLines = _log, Name = name });

    public static TheoryData<string, string[]> Scenarios => new()
    {
        // Created shown: creation and show at once, start before the first update, then every frame.
        { "shown", ["c:create", "c:shown", "c:start", "c:update", "c:late", "c:update", "c:late"] },
        // Created hidden: nothing at all until first shown.
        { "hidden", [] },
        // Shown in a later frame: creation is deferred to that moment.
        { "hidden-then-shown", ["c:create", "c:shown", "c:start", "c:update", "c:late"] },
        // Hidden by an earlier component during the update pass: no further hooks in that frame.
        { "hidden-mid-frame", ["k:create", "k:shown", "c:create", "c:shown", "k:start", "c:start",
            "k:update", "c:hidden", "k:late"] },
        // Hiding a parent hides the child; the child's own flag stays set.
        { "parent-hidden", ["c:create", "c:shown", "c:hidden", "c:shown", "c:start", "c:update", "c:late"] },
        { "destroyed", ["c:create", "c:shown", "c:start", "c:update", "c:late", "c:hidden", "c:destroyed"] },
        // Added during the update pass: created at once, started and updated from the next frame on.
        { "added-mid-frame", ["k:create", "k:shown", "k:start", "k:update", "c:create", "c:shown", "k:late",
            "c:start", "k:update", "c:update", "k:late", "c:late"] },
        { "pause", ["c:create", "c:shown", "c:pause", "c:resume"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hooks_run_in_the_documented_order(string scenario, string[] expected)
    {
        switch (scenario)
        {
            case "shown":
                Add(_engine.Scene.CreateObject("a"), "c");
                _engine.Frame();
                _engine.Frame();
                break;
            case "hidden":
                Add(_engine.Scene.CreateObject("a", active: false), "c");
                _engine.Frame();
                break;
            case "hidden-then-shown":
            {
                var obj = _engine.Scene.CreateObject("a", active: false);
                Add(obj, "c");
                _engine.Frame();
                obj.SetActive(true);
                _engine.Frame();
                break;
            }
            case "hidden-mid-frame":
            {
                var killer = Add(_engine.Scene.CreateObject("killer"), "k");
                var target = _engine.Scene.CreateObject("target");
                Add(target, "c");
                killer.DuringUpdate = () => target.SetActive(false);
                _engine.Frame();
                break;
            }
            case "parent-hidden":
            {
                var parent = _engine.Scene.CreateObject("parent");
                var child = _engine.Scene.CreateObject("child", parent: parent.transform);
                Add(child, "c");
                parent.SetActive(false);
                Assert.True(child.activeSelf);
                Assert.False(child.activeInHierarchy);
                _engine.Frame();
                parent.SetActive(true);
                _engine.Frame();
                break;
            }
            case "destroyed":
            {
                var obj = _engine.Scene.CreateObject("a");
                Add(obj, "c");
                _engine.Frame();
                _engine.Scene.Destroy(obj);
                _engine.Frame();
                break;
            }
            case "added-mid-frame":
            {
                var host = _engine.Scene.CreateObject("host");
                var k = Add(host, "k");
                k.DuringUpdate = () =>
                {
                    k.DuringUpdate = null;
                    Add(host, "c");
                };
                _engine.Frame();
                _engine.Frame();
                break;
            }
            case "pause":
                Add(_engine.Scene.CreateObject("a"), "c");
                _engine.SetPaused(true);
                _engine.SetPaused(true);
                _engine.SetPaused(false);
                break;
        }
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var first = Add(_engine.Scene.CreateObject("a"), "a");
        Add(_engine.Scene.CreateObject("b"), "b");
        first.DuringUpdate = () => throw new InvalidOperationException("boom");
        var lines = new List<string>();
        var listening = Slime.Platform.Log.Listen(line => { lock (lines) { lines.Add(line); } });
        try
        {
            _engine.Frame();
        }
        finally
        {
            listening.Dispose();
        }
        Assert.Contains("b:update", _log);
        Assert.Contains(lines, l => l.Contains("boom", StringComparison.Ordinal));
    }

    // Regression: a job that threw in every frame left a frozen slime behind an exit code of 0. A hook that fails
    // in every frame gives the run up after a while; one that fails now and then never does.
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_per_frame_hook_that_fails_in_every_frame_gives_the_run_up(int failEvery, bool givesUp)
    {
        var obj = _engine.Scene.CreateObject("a");
        var failing = Add(obj, "a");
        int frame = 0;
        failing.DuringUpdate = () =>
        {
            if (frame++ % failEvery == 0)
            {
                throw new InvalidOperationException("fails");
            }
        };
        using var log = new LogCapture();
        for (int i = 0; i < HookGuard.FramesToGiveUp - 1; i++)
        {
            _engine.Frame();
        }
        Assert.Null(_engine.Hooks.GaveUp);
        for (int i = 0; i < HookGuard.FramesToGiveUp; i++)
        {
            _engine.Frame();
        }
        Assert.Equal(givesUp, _engine.Hooks.GaveUp != null);
        if (givesUp)
        {
            Assert.Contains("OnUpdate on 'a'", _engine.Hooks.GaveUp!, StringComparison.Ordinal);
            Assert.Single(log.Lines, l => l.Contains("failed in each of the last", StringComparison.Ordinal));
        }
    }

    // A hook that failed every frame wrote a whole stack trace every frame.
    [Fact]
    public void A_hook_that_keeps_failing_is_logged_once_with_its_stack_then_counted()
    {
        var obj = _engine.Scene.CreateObject("a");
        var failing = Add(obj, "a");
        failing.DuringUpdate = () => throw new InvalidOperationException("kept failing");
        using var log = new LogCapture();
        for (int i = 0; i < 5; i++)
        {
            _engine.Frame();
        }
        var boom = log.Lines.Where(l => l.Contains("kept failing", StringComparison.Ordinal)).ToArray();
        Assert.Single(boom);
        Assert.Contains("HookRecorder.OnUpdate", boom[0], StringComparison.Ordinal);
        Assert.Equal(5, _engine.Hooks.FailuresOf(failing, Hook.OnUpdate));
        Assert.Equal(["a:update", "a:late"], _log.TakeLast(2));

        _engine.Scene.Destroy(obj);
        Assert.Contains(log.Lines, l => l.Contains("OnUpdate on 'a' failed 5 times in all", StringComparison.Ordinal));
        Assert.Equal(0, _engine.Hooks.FailuresOf(failing, Hook.OnUpdate));
    }

    public static TheoryData<string> SceneHooks => new() { "create", "shown", "hidden", "destroyed" };

    // Only the frame hooks were guarded: a failing show or destroy stopped the rest of the hierarchy change.
    [Theory]
    [MemberData(nameof(SceneHooks))]
    public void A_failing_show_hide_or_destroy_hook_leaves_the_rest_of_the_change_done(string hook)
    {
        var parent = _engine.Scene.CreateObject("parent", active: false);
        var first = _engine.Scene.CreateObject("first", parent: parent.transform);
        var second = _engine.Scene.CreateObject("second", parent: parent.transform);
        Add(first, "f").FailIn = hook;
        Add(second, "s");
        using var log = new LogCapture();

        parent.SetActive(true);
        parent.SetActive(false);
        _engine.Scene.Destroy(parent);

        Assert.Equal(["s:create", "s:shown", "s:hidden", "s:destroyed"], _log.Where(l => l[0] == 's'));
        Assert.Single(log.Lines, l => l.Contains($"f failed in {hook}", StringComparison.Ordinal));
        Assert.Equal(1, _engine.Hooks.FailureCount);
    }

    [Fact]
    public void A_component_moves_through_its_stages_in_order()
    {
        var obj = _engine.Scene.CreateObject("a", active: false);
        var c = Add(obj, "c");
        Assert.Equal(ComponentStage.Added, c.Stage);
        obj.SetActive(true);
        Assert.Equal(ComponentStage.Created, c.Stage);
        _engine.Frame();
        Assert.Equal(ComponentStage.Started, c.Stage);
        obj.SetActive(false);
        Assert.Equal(ComponentStage.Started, c.Stage);
        _engine.Scene.Destroy(obj);
        Assert.Equal(ComponentStage.Destroyed, c.Stage);

        var never = Add(_engine.Scene.CreateObject("b", active: false), "n");
        _engine.Scene.Destroy(never.gameObject);
        Assert.Equal(ComponentStage.Destroyed, never.Stage);
        Assert.DoesNotContain(_log, l => l.StartsWith("n:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_declared_order_runs_a_reader_after_its_writers_and_leaves_the_rest_in_creation_order()
    {
        Add(_engine.Scene.CreateObject("first"), "first");
        _engine.Scene.CreateObject("reader").AddComponent(new Reader { LogLines = _log, Name = "reader" });
        Add(_engine.Scene.CreateObject("middle"), "middle");
        _engine.Scene.CreateObject("writer").AddComponent(new Writer { LogLines = _log, Name = "writer" });
        Add(_engine.Scene.CreateObject("last"), "last");
        _engine.Frame();
        string[] order = ["first", "middle", "writer", "reader", "last"];
        foreach (var hook in new[] { "start", "update", "late" })
        {
            Assert.Equal(order.Select(n => $"{n}:{hook}"), Only(hook));
        }
    }

    [Fact]
    public void A_declared_order_that_loops_is_refused_and_keeps_creation_order()
    {
        using var log = new LogCapture();
        Add(_engine.Scene.CreateObject("a"), "a");
        _engine.Scene.CreateObject("loop").AddComponent(new LoopsA { LogLines = _log, Name = "x" });
        _engine.Scene.CreateObject("loop2").AddComponent(new LoopsB { LogLines = _log, Name = "y" });
        _engine.Frame();
        Assert.Equal(["a:update", "x:update", "y:update"], Only("update"));
        Assert.Contains(log.Lines, l => l.Contains("waits for itself", StringComparison.Ordinal));
    }

    private IEnumerable<string> Only(string hook) => _log.Where(l => l.EndsWith(":" + hook, StringComparison.Ordinal));

    private sealed class Writer : HookRecorder;

    [UpdatesAfter(typeof(Writer))]
    private sealed class Reader : HookRecorder;

    [UpdatesAfter(typeof(LoopsB))]
    private sealed class LoopsA : HookRecorder;

    [UpdatesAfter(typeof(LoopsA))]
    private sealed class LoopsB : HookRecorder;

    [Fact]
    public void Completions_posted_while_draining_wait_for_the_next_frame()
    {
        var seen = new List<long>();
        _engine.MainThread.Post(() =>
        {
            seen.Add(_engine.Time.frameCount);
            _engine.MainThread.Post(() => seen.Add(_engine.Time.frameCount));
        });
        _engine.Frame();
        _engine.Frame();
        Assert.Equal([1L, 2L], seen);
    }

    [Fact]
    public void A_replay_waiting_for_tracked_work_sees_it_complete_in_the_next_frame_however_slow_the_worker()
    {
        var seen = new List<long>();
        using var release = new ManualResetEventSlim();
        _engine.MainThread.Track(Task.Run(() =>
        {
            release.Wait(TestContext.Current.CancellationToken);
            _engine.MainThread.Post(() => seen.Add(_engine.Time.frameCount));
        }, TestContext.Current.CancellationToken));
        _engine.Frame();
        Assert.False(_engine.MainThread.WaitForTracked(TimeSpan.FromMilliseconds(50)));
        release.Set();
        Assert.True(_engine.MainThread.WaitForTracked(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, _engine.MainThread.TrackedCount);
        _engine.Frame();
        Assert.Equal([2L], seen);
    }

    [Fact]
    public void A_template_copy_gets_its_own_components_and_remapped_references()
    {
        var template = _engine.Scene.CreateObject("tile", active: false);
        var child = _engine.Scene.CreateObject("label", parent: template.transform);
        var pointer = template.AddComponent(new Pointer());
        pointer.Target = child;
        var parent = _engine.Scene.CreateObject("list");

        var copy = _engine.Scene.Instantiate(template, parent.transform);

        Assert.Same(parent.transform, copy.transform.parent);
        Assert.False(copy.activeSelf);
        var copied = copy.GetComponent<Pointer>()!;
        Assert.NotSame(pointer, copied);
        Assert.Same(copy.transform.GetChild(0).gameObject, copied.Target);
    }

    private sealed class Pointer : Component
    {
        public SceneObject? Target { get; set; }

        protected internal override void OnCloned(CloneMap map) => Target = map.Resolve(Target);
    }
}
