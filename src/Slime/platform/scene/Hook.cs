namespace Slime.Platform.Scene;

/// <summary>The component hooks, named as they are logged.</summary>
public enum Hook
{
    OnCreate,
    OnStart,
    OnUpdate,
    OnLateUpdate,
    OnShown,
    OnHidden,
    OnDestroyed,
    OnPause,
    OnResume,
}
