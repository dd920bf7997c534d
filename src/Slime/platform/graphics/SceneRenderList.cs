using Slime.Platform.Scene;

namespace Slime.Platform.Graphics;

/// <summary>What a backend draws in a frame: the first shown camera and the shown renderers in draw order.</summary>
public static class SceneRenderList
{
    /// <summary>The first camera on a shown object, in creation order.</summary>
    public static Camera? FindCamera(Scene.Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (!objects[i].IsDestroyed && objects[i].activeInHierarchy && objects[i].GetComponent<Camera>() is { } cam)
            {
                return cam;
            }
        }
        return null;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every enabled renderer on a shown object, by sorting order and then
    /// creation order.
    /// </summary>
    public static void Collect(Scene.Scene scene, List<MeshRenderer> into)
    {
        into.Clear();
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
                if (components[j] is MeshRenderer { enabled: true } r)
                {
                    into.Add(r);
                }
            }
        }
        // Insertion sort: stable, allocation-free, and the list is short and nearly always in order already.
        for (int i = 1; i < into.Count; i++)
        {
            var r = into[i];
            int k = i - 1;
            while (k >= 0 && into[k].sortingOrder > r.sortingOrder)
            {
                into[k + 1] = into[k];
                k--;
            }
            into[k + 1] = r;
        }
    }

    /// <summary>The mesh a renderer draws: its object's filter's mesh, if it has triangles.</summary>
    public static Mesh? MeshOf(MeshRenderer renderer)
    {
        var mesh = renderer.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        return mesh is { vertexCount: > 0 } && mesh.Triangles.Length >= 3 ? mesh : null;
    }
}
