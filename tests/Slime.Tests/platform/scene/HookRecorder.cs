using Slime.Platform.Scene;

namespace Slime.Tests.Platform.Scene;

/// <summary>Writes every hook it gets into a shared log as "name:hook".</summary>
public sealed class HookRecorder : Component
{
    public List<string> LogLines { get; set; } = new();
    public string Name { get; set; } = "c";
    public Action? DuringUpdate { get; set; }

    private void Write(string hook) => LogLines.Add($"{Name}:{hook}");

    protected internal override void OnCreate() => Write("create");
    protected internal override void OnStart() => Write("start");

    protected internal override void OnUpdate()
    {
        Write("update");
        DuringUpdate?.Invoke();
    }

    protected internal override void OnLateUpdate() => Write("late");
    protected internal override void OnShown() => Write("shown");
    protected internal override void OnHidden() => Write("hidden");
    protected internal override void OnDestroyed() => Write("destroyed");
    protected internal override void OnPause(bool paused) => Write(paused ? "pause" : "resume");
}
