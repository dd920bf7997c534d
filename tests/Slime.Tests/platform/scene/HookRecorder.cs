/*
 * Turns life-cycle hooks into lines of text, so that a test can compare the order they came in.
 * The overrides go through Write, and recorders given the same LogLines list interleave their
 * lines in call order.
 */
using Slime.Platform.Scene;

namespace Slime.Tests.Platform.Scene;

/// <summary>Writes every hook it gets into a shared log as "name:hook".</summary>
public class HookRecorder : Component
{
    public List<string> LogLines { get; set; } = new();
    public string Name { get; set; } = "c";
    public Action? DuringUpdate { get; set; }

    /// <summary>A hook that throws after writing its line.</summary>
    public string? FailIn { get; set; }

    private void Write(string hook)
    {
        LogLines.Add($"{Name}:{hook}");
        // The line is already in the log when this throws. A null FailIn matches no hook.
        if (hook == FailIn)
        {
            throw new InvalidOperationException($"{Name} failed in {hook}");
        }
    }

    protected internal override void OnCreate() => Write("create");
    protected internal override void OnStart() => Write("start");

    protected internal override void OnUpdate()
    {
        Write("update");
        // Runs after the line is written, and not at all when FailIn is "update".
        DuringUpdate?.Invoke();
    }

    protected internal override void OnLateUpdate() => Write("late");
    protected internal override void OnShown() => Write("shown");
    protected internal override void OnHidden() => Write("hidden");
    protected internal override void OnDestroyed() => Write("destroyed");
    protected internal override void OnPause(bool paused) => Write(paused ? "pause" : "resume");
}
