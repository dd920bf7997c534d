using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

public sealed partial class UiSystem
{
    /// <summary>Lays out every shown grid, parents before children.</summary>
    public void UpdateLayout()
    {
        // Laying out never adds or removes objects, so the roots list can be walked as it is.
        foreach (var root in GetRoots())
        {
            Layout(root);
        }
    }

    private static void Layout(SceneObject obj)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }
        var grid = obj.GetComponent<GridLayoutGroup>();
        if (grid is { IsAlive: true })
        {
            grid.SetLayoutNow();
        }
        foreach (var child in obj.transform.Children)
        {
            Layout(child.gameObject);
        }
    }
}
