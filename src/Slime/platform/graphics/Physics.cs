namespace Slime.Platform.Graphics;

/// <summary>Ray casts against every collider on shown objects of a scene.</summary>
public static class Physics
{
    /// <summary>One collider's cast, for a caller that answers some casts from what it already knows.</summary>
    public delegate bool Cast(Collider collider, Ray ray, float maxDistance, out RaycastHit hit);

    private static readonly Cast Direct = (Collider c, Ray r, float max, out RaycastHit h) => c.Raycast(r, out h, max);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> (world units along the ray).</summary>
    public static bool Raycast(Scene.Scene scene, Ray ray, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity) => Raycast(scene, ray, out hit, maxDistance, Direct);

    /// <summary>The nearest hit, each shown collider cast through <paramref name="cast"/>.</summary>
    public static bool Raycast(Scene.Scene scene, Ray ray, out RaycastHit hit, float maxDistance, Cast cast)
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
                if (components[j] is Collider collider && cast(collider, ray, maxDistance, out var h)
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
