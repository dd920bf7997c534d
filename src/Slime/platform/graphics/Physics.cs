namespace Slime.Platform.Graphics;

/// <summary>Ray casts against every collider on shown objects of a scene.</summary>
public static class Physics
{
    /// <summary>The nearest hit within <paramref name="maxDistance"/> (world units along the ray).</summary>
    public static bool Raycast(Scene.Scene scene, Ray ray, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool found = false;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.activeInHierarchy)
            {
                continue;
            }
            var components = obj.Components;
            for (int j = 0; j < components.Count; j++)
            {
                if (components[j] is Collider collider && collider.Raycast(ray, out var h, maxDistance)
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
