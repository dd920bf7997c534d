using Slime.Platform.Scene;

namespace Slime.Platform.Graphics;

/// <summary>Something a ray can hit.</summary>
public abstract class Collider : Component
{
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);
}
