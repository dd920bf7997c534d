namespace Slime.Platform.Scene;

/// <summary>
/// Runs every component hook, so that one failing component never stops a frame, a show, a hide or a
/// destruction; pointer handlers report their failures here too. A hook that keeps failing would bury the log
/// under one stack trace a frame: the first failure of each hook of a component is logged whole, later ones are
/// only counted, and the count is logged once when the component is destroyed. A per-frame hook that fails in
/// every frame for <see cref="FramesToGiveUp"/> frames leaves the game broken behind a picture that still draws:
/// the guard then names it in <see cref="GaveUp"/>, and the host ends the run as a fault.
/// </summary>
public sealed class HookGuard
{
    private static readonly string[] HookNames = Enum.GetNames<Hook>();

    /// <summary>Frames in a row a per-frame hook may fail before the run is given up.</summary>
    public const int FramesToGiveUp = 120;

    private readonly Dictionary<(Component, string), int> _failures = new();

    // Per-frame hooks: the frame of the latest failure and how many frames in a row have failed.
    private readonly Dictionary<(Component, string), (long Frame, int Streak)> _streaks = new();

    /// <summary>The frame being run, set by the engine.</summary>
    public long Frame { get; set; }

    /// <summary>Set once a per-frame hook has failed in every frame for <see cref="FramesToGiveUp"/> frames: what
    /// failed, for the host's last line.</summary>
    public string? GaveUp { get; private set; }

    /// <summary>Every failure of every hook so far, logged or counted.</summary>
    public long FailureCount { get; private set; }

    /// <summary>How often <paramref name="hook"/> of <paramref name="component"/> has failed.</summary>
    public int FailuresOf(Component component, Hook hook) => FailuresOf(component, HookNames[(int)hook]);

    /// <summary>How often the hook or pointer handler named <paramref name="hook"/> has failed.</summary>
    public int FailuresOf(Component component, string hook) =>
        _failures.TryGetValue((component, hook), out int n) ? n : 0;

    // A switch rather than a delegate, so that a frame allocates nothing here.
    internal void Run(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.OnCreate: c.OnCreate(); break;
                case Hook.OnStart: c.OnStart(); break;
                case Hook.OnUpdate: c.OnUpdate(); break;
                case Hook.OnLateUpdate: c.OnLateUpdate(); break;
                case Hook.OnShown: c.OnShown(); break;
                case Hook.OnHidden: c.OnHidden(); break;
                case Hook.OnDestroyed: c.OnDestroyed(); break;
                case Hook.OnPause: c.OnPause(true); break;
                case Hook.OnResume: c.OnPause(false); break;
            }
        }
        catch (Exception e)
        {
            Failed(c, HookNames[(int)hook], e);
            if (hook is Hook.OnUpdate or Hook.OnLateUpdate)
            {
                Repeated(c, HookNames[(int)hook]);
            }
        }
    }

    private void Repeated(Component c, string hook)
    {
        var key = (c, hook);
        var (last, streak) = _streaks.GetValueOrDefault(key, (-1, 0));
        streak = last == Frame - 1 ? streak + 1 : last == Frame ? streak : 1;
        _streaks[key] = (Frame, streak);
        if (streak >= FramesToGiveUp && GaveUp == null)
        {
            GaveUp = $"{hook} on '{ObjectName(c)}' ({c.GetType().Name}) failed in each of the last {streak} frames";
            Log.Error(c.GetType().Name, GaveUp);
        }
    }

    /// <summary>Logs the failure counts of a destroyed component once and forgets it.</summary>
    internal void Forget(Component c)
    {
        if (_failures.Count == 0)
        {
            return;
        }
        foreach (var (key, n) in _failures.Where(f => f.Key.Item1 == c).ToArray())
        {
            _failures.Remove(key);
            _streaks.Remove(key);
            if (n > 1)
            {
                Log.Error(c.GetType().Name, $"{key.Item2} on '{ObjectName(c)}' failed {n} times in all");
            }
        }
    }

    /// <summary>A failure of a call the guard did not make itself, such as a pointer handler's.</summary>
    internal void Failed(Component c, string hook, Exception e)
    {
        FailureCount++;
        var key = (c, hook);
        _failures.TryGetValue(key, out int n);
        _failures[key] = n + 1;
        if (n == 0)
        {
            Log.Error(c.GetType().Name, $"failed in {hook} on '{ObjectName(c)}' (later failures are counted): {e}");
        }
    }

    private static string ObjectName(Component c) => c.HasObject ? c.gameObject.name : "(detached)";
}
