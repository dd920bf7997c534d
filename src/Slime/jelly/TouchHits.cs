using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

/// <summary>
/// The frame's hit tests, each made once: a touch's ray against a collider (hit point, distance, texture
/// coordinate) and whether a screen point lies over a UI element that blocks slime touches. The jelly, the flow
/// canvas and the gesture sounds each ask about the same touches in the same frame; they read one result, so they
/// also agree on it.
/// </summary>
public sealed class TouchHits
{
    // A frame's ten touches over a surface or two, with room to spare; beyond it a test is simply made again.
    private const int Kept = 32;

    private readonly Engine _engine;
    private readonly (Collider Collider, Ray Ray, float Max, bool Found, RaycastHit Hit)[] _casts = new (Collider, Ray, float, bool, RaycastHit)[Kept];
    private readonly (Vector2 Point, bool Blocked, List<UiRaycastResult> Found)[] _blocks =
        Enumerable.Range(0, Kept).Select(_ => (Vector2.Zero, false, new List<UiRaycastResult>(50))).ToArray();
    private int _castCount;
    private int _blockCount;
    private long _frame = -1;

    private readonly Physics.Cast _cast;

    private TouchHits(Engine engine)
    {
        _engine = engine;
        _cast = Raycast;
    }

    /// <summary>The engine's one set of the frame's hits.</summary>
    public static TouchHits Of(Engine engine)
    {
        if (engine.TryGetService<TouchHits>() is { } hits)
        {
            return hits;
        }
        hits = new TouchHits(engine);
        engine.AddService(hits);
        return hits;
    }

    /// <summary>Ray casts made this frame (not answered from an earlier one).</summary>
    internal int CastsThisFrame { get; private set; }

    /// <summary>UI ray casts made this frame.</summary>
    internal int UiCastsThisFrame { get; private set; }

    /// <summary><see cref="Collider.Raycast"/>, made once a frame for each collider, ray and reach.</summary>
    public bool Raycast(Collider collider, Ray ray, float maxDistance, out RaycastHit hit)
    {
        NewFrame();
        for (int i = 0; i < _castCount; i++)
        {
            ref var c = ref _casts[i];
            if (ReferenceEquals(c.Collider, collider) && c.Ray == ray && c.Max.Equals(maxDistance))
            {
                hit = c.Hit;
                return c.Found;
            }
        }
        CastsThisFrame++;
        bool found = collider.Raycast(ray, out hit, maxDistance);
        if (_castCount < Kept)
        {
            _casts[_castCount++] = (collider, ray, maxDistance, found, hit);
        }
        return found;
    }

    /// <summary>The nearest hit of every collider on a shown object, each cast once a frame.</summary>
    public bool RaycastScene(Ray ray, float maxDistance, out RaycastHit hit) =>
        Physics.Raycast(_engine.Scene, ray, out hit, maxDistance, _cast);

    /// <summary>
    /// True when an element under the point carries <see cref="ClickBlockUI"/>; only hit objects count, not their
    /// parents. Asked of the UI once a frame for each point; <paramref name="found"/> gets what lies under it.
    /// </summary>
    public bool IsOverBlockingElement(Vector2 point, List<UiRaycastResult> found)
    {
        NewFrame();
        for (int i = 0; i < _blockCount; i++)
        {
            if (_blocks[i].Point == point)
            {
                found.AddRange(_blocks[i].Found);
                return _blocks[i].Blocked;
            }
        }
        int before = found.Count;
        bool blocked = AskUi(point, found);
        if (_blockCount < Kept)
        {
            ref var kept = ref _blocks[_blockCount++];
            kept.Point = point;
            kept.Blocked = blocked;
            kept.Found.Clear();
            for (int i = before; i < found.Count; i++)
            {
                kept.Found.Add(found[i]);
            }
        }
        return blocked;
    }

    private bool AskUi(Vector2 point, List<UiRaycastResult> found)
    {
        var raycaster = _engine.TryGetService<IUiRaycaster>();
        if (raycaster == null)
        {
            return false;
        }
        UiCastsThisFrame++;
        int before = found.Count;
        raycaster.RaycastAll(point, found);
        for (int i = before; i < found.Count; i++)
        {
            if (found[i].gameObject.GetComponent<ClickBlockUI>() != null)
            {
                return true;
            }
        }
        return false;
    }

    // What was found belongs to the frame it was found in: the slime and the UI move between frames.
    private void NewFrame()
    {
        long frame = _engine.Time.frameCount;
        if (frame != _frame)
        {
            _frame = frame;
            _castCount = _blockCount = 0;
            CastsThisFrame = UiCastsThisFrame = 0;
        }
    }
}
