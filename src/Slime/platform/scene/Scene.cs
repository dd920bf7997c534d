/*
 * Keeps the flat list of scene objects and turns changes in what is shown into component hooks.
 * The SceneObject constructor registers each object here. SetActive, AddComponent and
 * Transform.SetParent then report their changes, and the callbacks create, show or hide the
 * affected components. Engine.Frame fills its hook passes from CollectActive. Hooks may change the
 * scene while they run, so the loops that call them walk array snapshots.
 */
namespace Slime.Platform.Scene;

/// <summary>
/// Every scene object of the run, in creation order, and the hook bookkeeping that follows shows, hides,
/// additions and destructions.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _pass = new();

    internal Scene(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>The window the UI canvas fills, set by the UI system; null: the canvas keeps its reference size.</summary>
    public Slime.Platform.Ui.Screen? UiScreen { get; set; }
    /// <summary>
    /// Destroy removes from the list behind this view, so a caller that destroys while walking it
    /// takes an array first, as Engine.Dispose does.
    /// </summary>
    public ListView<SceneObject> Objects => new(_objects);

    public SceneObject CreateObject(string name, bool active = true, Transform? parent = null) =>
        new(this, name, active, parent);

    public SceneObject CreateUiObject(string name, Transform? parent, bool active = true) =>
        new(this, name, active, parent, isUi: true);

    internal void Register(SceneObject obj) => _objects.Add(obj);

    /// <summary>The first component of a type on any object, shown or not, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var obj in _objects)
        {
            var c = obj.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Copies an object with its children and components, as a new last child of <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent) =>
        SceneCloner.Clone(this, template, parent);

    /// <summary>
    /// Runs the closing hooks at once, within this call; a second call on the same object does
    /// nothing.
    /// </summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // Read before anything is taken apart, because it decides whether OnHidden is due before
        // OnDestroyed.
        bool wasShown = obj.activeInHierarchy;
        // Children go first, so their hooks run while the parent's components are still alive.
        // Each recursive call takes the child out of this list, hence the copy.
        foreach (var child in obj.transform.Children.ToArray())
        {
            Destroy(child.gameObject);
        }
        foreach (var c in obj.Components.ToArray())
        {
            // A component still in the Added stage gets no hook here, yet it ends as Destroyed
            // like the rest.
            bool wasAlive = c.IsAlive;
            if (wasShown && wasAlive)
            {
                Engine.Routines.StopAll(c);
                Engine.Hooks.Run(c, Hook.OnHidden);
            }
            if (wasAlive)
            {
                Engine.Hooks.Run(c, Hook.OnDestroyed);
            }
            c.Stage = ComponentStage.Destroyed;
            // Comes after OnDestroyed so that a failure in that hook is part of the final count.
            Engine.Hooks.Forget(c);
        }
        obj.IsDestroyed = true;
        // The hooks have already run, so the detachment must not be reported as a hierarchy
        // change.
        obj.transform.SetParentSilently(null);
        _objects.Remove(obj);
    }

    /// <summary>
    /// On a hidden object the component stays in Added until OnHierarchyChanged first finds it
    /// shown.
    /// </summary>
    internal void OnComponentAdded(Component component)
    {
        if (component.gameObject.activeInHierarchy)
        {
            Create(component);
        }
    }

    /// <summary>
    /// Callers read wasShown before their change and call this after it. Turning on a child under a
    /// hidden parent gives false before and false after, so no hook runs.
    /// </summary>
    internal void OnHierarchyChanged(SceneObject root, bool wasShown)
    {
        bool isShown = root.activeInHierarchy;
        if (wasShown == isShown)
        {
            return;
        }
        _pass.Clear();
        Collect(root, _pass);
        // A hook may show or hide another object, which re-enters this method and refills _pass;
        // the array keeps this walk intact.
        foreach (var c in _pass.ToArray())
        {
            // Tested at each step because an earlier hook may have destroyed or toggled this
            // object. When a parent is shown, it also skips children whose own flag is off.
            if (c.Stage == ComponentStage.Destroyed || c.gameObject.activeInHierarchy != isShown)
            {
                continue;
            }
            if (isShown)
            {
                if (c.Stage == ComponentStage.Added)
                {
                    Create(c);
                }
                else
                {
                    Engine.Hooks.Run(c, Hook.OnShown);
                }
            }
            else if (c.IsAlive)
            {
                Engine.Routines.StopAll(c);
                Engine.Hooks.Run(c, Hook.OnHidden);
            }
        }
    }

    private static void Collect(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.Components);
        foreach (var child in obj.transform.Children)
        {
            Collect(child.gameObject, into);
        }
    }

    /// <summary>
    /// The stage moves on before the hook runs, so a hierarchy change made inside OnCreate can't
    /// create the component twice. OnShown is left out if OnCreate hid or destroyed the object.
    /// </summary>
    private void Create(Component c)
    {
        c.Stage = ComponentStage.Created;
        Engine.Hooks.Run(c, Hook.OnCreate);
        if (c.IsAlive && c.gameObject.activeInHierarchy)
        {
            Engine.Hooks.Run(c, Hook.OnShown);
        }
    }

    /// <summary>
    /// The components that take part in this frame: created, alive, on shown objects, in the declared order.
    /// </summary>
    internal void CollectActive(List<Component> into)
    {
        into.Clear();
        foreach (var obj in _objects)
        {
            if (!obj.activeInHierarchy)
            {
                continue;
            }
            foreach (var c in obj.Components)
            {
                if (c.IsAlive)
                {
                    into.Add(c);
                }
            }
        }
        UpdateOrder.Arrange(into);
    }

    /// <summary>
    /// Unlike CollectActive, this takes components on hidden objects too, so that Engine.SetPaused
    /// reaches them.
    /// </summary>
    internal void CollectAlive(List<Component> into)
    {
        into.Clear();
        foreach (var obj in _objects)
        {
            foreach (var c in obj.Components)
            {
                if (c.IsAlive)
                {
                    into.Add(c);
                }
            }
        }
        UpdateOrder.Arrange(into);
    }
}
