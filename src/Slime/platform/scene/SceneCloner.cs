/*
 * Builds a copy of a subtree while its root is hidden, then shows it if the template's own flag is
 * on. CopyObjects makes the objects and fills the map and the pairs; Clone then adds the
 * components and lets each remap its references.
 */
namespace Slime.Platform.Scene;

/// <summary>Copies a subtree in two passes: objects first, then components, so references can be remapped.</summary>
internal static class SceneCloner
{
    public static SceneObject Clone(Scene scene, SceneObject template, Transform? parent)
    {
        var map = new CloneMap();
        var pairs = new List<(SceneObject Original, SceneObject Copy)>();
        // Built hidden so that no hook runs before every component of the copy exists.
        var root = CopyObjects(scene, template, parent, map, pairs, isRoot: true);
        var copies = new List<Component>();
        foreach (var (original, copy) in pairs)
        {
            foreach (var c in original.Components)
            {
                // A shallow copy still shares lists and references with the original until
                // OnCloned replaces them.
                var clone = c.CloneShallow();
                map.Add(c, clone);
                copies.Add(clone);
                copy.AddComponent(clone);
            }
        }
        // Waits until every component is in the map, since a reference may point to one copied
        // later.
        foreach (var clone in copies)
        {
            clone.OnCloned(map);
        }
        // Uses the template's own flag, so a template shown by itself but kept under a hidden
        // parent still gives a shown copy.
        if (template.activeSelf)
        {
            root.SetActive(true);
        }
        return root;
    }

    private static SceneObject CopyObjects(Scene scene, SceneObject original, Transform? parent, CloneMap map,
        List<(SceneObject, SceneObject)> pairs, bool isRoot)
    {
        bool isUi = original.transform is Ui.RectTransform;
        // Only the root is forced hidden; children keep their own flags, which the root masks
        // until it is shown.
        var copy = new SceneObject(scene, original.name, active: !isRoot && original.activeSelf, parent, isUi);
        copy.transform.CopyFrom(original.transform);
        map.Add(original, copy);
        map.Add(original.transform, copy.transform);
        pairs.Add((original, copy));
        foreach (var child in original.transform.Children)
        {
            CopyObjects(scene, child.gameObject, copy.transform, map, pairs, isRoot: false);
        }
        return copy;
    }
}
