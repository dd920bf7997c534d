namespace Slime.Platform.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Hooks are named for the moment they run at; the frame loop
/// (<see cref="Engine.Frame"/>) calls them in one documented order.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject gameObject => _sceneObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object.");

    public Transform transform => gameObject.transform;
    public Engine Engine => gameObject.Scene.Engine;

    public ComponentStage Stage { get; internal set; }

    /// <summary>Created and not destroyed: the component gets hooks while its object is shown.</summary>
    internal bool IsAlive => Stage is ComponentStage.Created or ComponentStage.Started;

    internal bool HasObject => _sceneObject != null;

    /// <summary>Types whose components get each frame hook before this one does.</summary>
    internal Type[] UpdatesAfter { get; private set; } = [];

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        UpdatesAfter = UpdateOrder.Of(GetType());
    }

    /// <summary>Once, when the component first exists on a shown object.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Once, before the first frame in which the component gets <see cref="OnUpdate"/>.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Each frame while the object is shown.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Each frame after every component's <see cref="OnUpdate"/>, routines and tweens.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>When the object becomes shown (also right after <see cref="OnCreate"/>).</summary>
    protected internal virtual void OnShown() { }

    /// <summary>When the object stops being shown.</summary>
    protected internal virtual void OnHidden() { }

    /// <summary>When the component or its object is destroyed; release native resources here.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>When the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnPause(bool paused) { }

    /// <summary>
    /// After a template copy: turn references into the copied subtree to the copies (<see cref="CloneMap.Resolve"/>)
    /// and give the copy its own lists. The copy starts as a shallow copy of the original.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        copy.Stage = ComponentStage.Added;
        return copy;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Routines.Routine StartRoutine(IEnumerator<object?> routine) => Engine.Routines.Start(this, routine);
}
