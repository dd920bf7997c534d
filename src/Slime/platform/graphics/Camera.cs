using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.Platform.Graphics;

/// <summary>
/// A perspective camera looking along its local −z with local +y up. Screen points are in y-up pixels of the
/// window (<see cref="Screen"/>).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 40f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>
    /// Shifts the drawn picture by this many pixels (y up) without moving the camera: the view trembles. Screen
    /// rays follow the shift, so a touch still lands on what is drawn under it.
    /// </summary>
    public Vector2 screenOffset { get; set; }

    public Vector3 forward => Vector3.Normalize(transform.TransformDirection(-Vector3.UnitZ));
    public Vector3 up => Vector3.Normalize(transform.TransformDirection(Vector3.UnitY));

    private Screen Screen => Engine.TryGetService<Screen>() ?? DefaultScreen;
    private static readonly Screen DefaultScreen = new(540, 960);

    public float aspect => Screen.height == 0 ? 1f : Screen.width / (float)Screen.height;

    /// <summary>The ray from the camera through a screen point (x, y in y-up pixels; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var screen = Screen;
        float nx = (screenPoint.X - screenOffset.X) / Math.Max(1, screen.width) * 2f - 1f;
        float ny = (screenPoint.Y - screenOffset.Y) / Math.Max(1, screen.height) * 2f - 1f;
        float tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var f = forward;
        var u = up;
        var r = Vector3.Normalize(Vector3.Cross(f, u));
        var dir = Vector3.Normalize(f + r * (nx * tanHalf * aspect) + u * (ny * tanHalf));
        return new Ray(transform.position, dir);
    }

    /// <summary>Where a world point lands on the screen, in y-up pixels (z = distance along the view).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Screen;
        var rel = world - transform.position;
        var f = forward;
        var u = up;
        var r = Vector3.Normalize(Vector3.Cross(f, u));
        float depth = Vector3.Dot(rel, f);
        float tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float nx = Vector3.Dot(rel, r) / (depth * tanHalf * aspect);
        float ny = Vector3.Dot(rel, u) / (depth * tanHalf);
        return new Vector3((nx + 1) * 0.5f * screen.width + screenOffset.X,
            (ny + 1) * 0.5f * screen.height + screenOffset.Y, depth);
    }
}
