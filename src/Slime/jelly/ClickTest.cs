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
        raycasts.Clear();
        var owner = engine ?? _engine;
        // The UI is asked once a frame for each point, whichever consumer asks first (TouchHits).
        return owner != null && TouchHits.Of(owner).IsOverBlockingElement(new Vector2(pos.X, pos.Y), raycasts);
    }
}
