namespace Slime.Platform.Scene;

/// <summary>
/// Runs every component hook, so that one failing component never stops a frame, a show, a hide or a
/// destruction. A hook that keeps failing would bury the log under one stack trace a frame: the first failure of
/// each hook of a component is logged whole, later ones are only counted, and the count is logged once when the
/// component is destroyed.
/// </summary>
public sealed class HookGuard
{
    private readonly Dictionary<(Component, Hook), int> _failures = new();

    /// <summary>Every failure of every hook so far, logged or counted.</summary>
    public long FailureCount { get; private set; }

    /// <summary>How often <paramref name="hook"/> of <paramref name="component"/> has failed.</summary>
    public int FailuresOf(Component component, Hook hook) =>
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
            Failed(c, hook, e);
        }
    }

    /// <summary>Logs the failure counts of a destroyed component once and forgets it.</summary>
    internal void Forget(Component c)
    {
        if (_failures.Count == 0)
        {
            return;
        }
        foreach (Hook hook in Enum.GetValues<Hook>())
        {
            if (_failures.Remove((c, hook), out int n) && n > 1)
            {
                Log.Error(c.GetType().Name, $"{hook} on '{ObjectName(c)}' failed {n} times in all");
            }
        }
    }

    private void Failed(Component c, Hook hook, Exception e)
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
