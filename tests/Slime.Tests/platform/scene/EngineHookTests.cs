using Xunit;
using Slime.Platform.Scene;
using Slime.Platform.Time;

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
