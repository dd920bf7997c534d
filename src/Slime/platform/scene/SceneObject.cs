/*
 * Joins a transform, a component list and a shown flag into one node. Changes to the flag or the
 * components are stored here first and then reported to Scene, which runs the hooks before the
 * call returns.
 */
namespace Slime.Platform.Scene;

/// <summary>
/// A node of the scene: a name, a transform, components and an own shown flag. It is shown in the hierarchy
/// only while it and every parent are shown.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf;

    public SceneObject(Scene scene, string name, bool active = true, Transform? parent = null, bool isUi = false)
    {
        Scene = scene;
        this.name = name;
        _activeSelf = active;
        // Must exist before SetParent below, which works through it.
        transform = isUi ? new Ui.RectTransform(this) : new Transform(this);
        scene.Register(this);
        if (parent != null)
        {
            transform.SetParent(parent);
        }
    }

    public Scene Scene { get; }
    public string name { get; set; }
    public Transform transform { get; }
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Walks up the parents on each read: with own flag on, parent on and grandparent off, the
    /// result is false.
    /// </summary>
    public bool activeInHierarchy => _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);
    public bool IsDestroyed { get; internal set; }
    public ListView<Component> Components => new(_components);

    public Ui.RectTransform rectTransform => transform as Ui.RectTransform
        ?? throw new InvalidOperationException($"'{name}' is not a UI object.");

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        // Must be read before the flag flips, as Scene compares the state before and after.
        bool wasShown = activeInHierarchy;
        _activeSelf = value;
        Scene.OnHierarchyChanged(this, wasShown);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Attaches and lists the component before telling Scene, so OnCreate can already use
    /// gameObject and GetComponent. On a shown object OnCreate and OnShown run before this returns;
    /// values the caller sets afterwards come too late for them.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // T may be an interface. The first match in order of addition wins, and destroyed
            // components are passed over.
            if (c is T match && c.Stage != ComponentStage.Destroyed)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>
    /// Searches depth first, starting with this object, and includes hidden children.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Only takes it off the list: no hook runs and its stage stays as it is.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => name;
}
