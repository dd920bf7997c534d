using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

namespace Slime.Demos.Graphics;

/// <summary>Turns the demo surface slowly about y and lets it breathe, rewriting its mesh every frame.</summary>
public sealed class GraphicsDemoMotion : Component
{
    private Mesh? _mesh;
    private Vector3[] _rest = [];
    private Vector3[] _moved = [];

    public float degreesPerSecond = 12f;

    protected override void OnCreate()
    {
        _mesh = GetComponent<MeshFilter>()?.mesh;
        _rest = _mesh?.vertices ?? [];
        _moved = new Vector3[_rest.Length];
    }

    protected override void OnUpdate()
    {
        float t = (float)Engine.Time.time;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(t * 0.5f)
            * degreesPerSecond * MathF.PI / 180f * 2f);
    }

    protected override void OnLateUpdate()
    {
        if (_mesh == null)
        {
            return;
        }
        float t = (float)Engine.Time.time;
        float depth = 0.25f + 0.05f * MathF.Sin(t * 2f);
        for (int i = 0; i < _rest.Length; i++)
        {
            var p = _rest[i];
            // A dome: the middle comes toward the camera.
            _moved[i] = p with { Z = depth * MathF.Cos(p.X * 1.2f) * MathF.Cos(p.Y * 1.2f) };
        }
        _mesh.SetVertices(_moved);
        _mesh.RecalculateBounds();
        _mesh.RecalculateNormals();
        _mesh.RecalculateTangents();
    }
}
