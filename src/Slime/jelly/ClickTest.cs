using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

/// <summary>Whether a screen point lies over a UI element that blocks slime touches.</summary>
public class ClickTest
{
    private readonly Engine? _engine;

    /// <summary>Reused for every test; grows when more elements are found.</summary>
    public List<UiRaycastResult> raycasts = new(50);

    public ClickTest(Engine? engine = null) => _engine = engine;

    /// <summary>
    /// True when an element under (pos.x, pos.y) carries <see cref="ClickBlockUI"/>; only hit objects count, not
    /// their parents.
    /// </summary>
    public bool isOverBlockingElement(Vector3 pos, Engine? engine = null)
    {
        var raycaster = (engine ?? _engine)?.TryGetService<IUiRaycaster>();
        raycasts.Clear();
        if (raycaster == null)
        {
            return false;
        }
        raycaster.RaycastAll(new Vector2(pos.X, pos.Y), raycasts);
        foreach (var result in raycasts)
        {
            if (result.gameObject.GetComponent<ClickBlockUI>() != null)
            {
                return true;
            }
        }
        return false;
    }
}
