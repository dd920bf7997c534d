using Slime.Platform.Scene;

namespace Slime.Platform.Graphics;

/// <summary>Ray casts against every collider on shown objects of a scene.</summary>
public static class Physics
{
    public static bool Raycast(Scene.Scene scene, Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        bool found = false;
        foreach (var obj in scene.ObjectList)
        {
            if (!obj.activeInHierarchy)
            {
                continue;
            }
            foreach (var c in obj.ComponentList)
            {
                if (c is Collider collider && collider.Raycast(ray, out var h, maxDistance)
                    && (!found || h.distance < hit.distance))
                {
                    hit = h;
                    found = true;
                }
            }
        }
        return found;
    }
}
