using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>Where a ray met a collider: the point, the distance along the ray, the texture coordinate there.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, float distance, Vector2 textureCoord);
