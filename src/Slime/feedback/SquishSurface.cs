using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

/// <summary>
/// What the gesture sounds need of the slime on screen: whether it is shown, whether a screen point presses it
/// (hits its collider and is not over a blocking UI element), and how deep the dent is there.
/// </summary>
public sealed class SquishSurface
{
    private readonly SceneObject _target;
    private readonly Func<Camera?> _camera;
    private readonly Collider? _collider;
    private readonly Func<Vector2, float>? _depthAtUv;
    private readonly ClickTest _clickTest;
    private readonly TouchHits _hits;

    /// <param name="target">the slime object; shown means this surface is the one being played with</param>
    /// <param name="camera">the camera that sees it (read each time: components may find theirs late)</param>
    /// <param name="collider">what a touch must hit</param>
    /// <param name="depthAtUv">the dent depth at a texture coordinate, or none for a surface without depth</param>
    public SquishSurface(SceneObject target, Func<Camera?> camera, Collider? collider, Engine engine,
        Func<Vector2, float>? depthAtUv = null)
    {
        _target = target;
        _camera = camera;
        _collider = collider;
        _depthAtUv = depthAtUv;
        _clickTest = new ClickTest(engine);
        _hits = TouchHits.Of(engine);
    }

    public bool IsShown => _target.activeInHierarchy;

    /// <summary>Whether the surface measures a dent (a jelly does, a flow canvas does not).</summary>
    public bool HasDepth => _depthAtUv != null;

    /// <summary>Null when the point does not press the surface; otherwise the dent depth there (0 without depth).</summary>
    public float? PressAt(Vector2 screenPoint)
    {
        var cam = _camera();
        if (cam == null || _collider == null)
        {
            return null;
        }
        if (!_hits.Raycast(_collider, cam.ScreenPointToRay(new Vector3(screenPoint, 0f)), 1000f, out var hit))
        {
            return null;
        }
        if (_clickTest.isOverBlockingElement(new Vector3(screenPoint, 0f)))
        {
            return null;
        }
        return _depthAtUv?.Invoke(hit.textureCoord) ?? 0f;
    }

    /// <summary>A jelly: its grid lists rows from the top of the texture (v = 1) down, columns from u = 0.</summary>
    public static SquishSurface ForJelly<T>(JellyfierBase<T> jelly, Engine engine) where T : struct, IJellyPressureJob =>
        new(jelly.gameObject, () => jelly.cam, jelly.GetComponent<Collider>(), engine, uv =>
        {
            int side = jelly.side;
            if (side < 2)
            {
                return 0f;
            }
            int col = (int)MathF.Round(Math.Clamp(uv.X, 0f, 1f) * (side - 1));
            int row = (int)MathF.Round((1f - Math.Clamp(uv.Y, 0f, 1f)) * (side - 1));
            return jelly.DentDepth(row * side + col);
        });

    /// <summary>A slime that is pressed but not dented (the flow canvas).</summary>
    public static SquishSurface Flat(Component slime, Func<Camera?> camera, Engine engine) =>
        new(slime.gameObject, camera, slime.GetComponent<Collider>(), engine);
}
