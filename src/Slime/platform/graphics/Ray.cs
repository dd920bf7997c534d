using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>A half-line with a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
