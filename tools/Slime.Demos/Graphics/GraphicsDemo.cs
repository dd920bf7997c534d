using System.Numerics;
using Slime.Desktop.Graphics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using PlatformColor = Slime.Platform.Graphics.Color;

namespace Slime.Demos.Graphics;

/// <summary>
/// A scene for checking the 3D layer by eye and in the end-to-end test: a bent, lit, textured square that a camera
/// sees head on, slowly turning and breathing. The picture's bottom rows are red and its top rows blue, so a
/// screenshot shows at once whether it is upside down.
/// </summary>
public static class GraphicsDemo
{
    public const int Side = 48;
    public const int TextureSize = 128;

    public static readonly PlatformColor Background = new(0.08f, 0.1f, 0.16f, 1f);

    public static SceneObject Build(Engine engine)
    {
        var scene = engine.Scene;
        var cameraObject = scene.CreateObject("Demo camera");
        cameraObject.transform.localPosition = new Vector3(0, 0, 3.2f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 45f;
        camera.backgroundColor = Background;

        var surface = scene.CreateObject("Demo surface");
        var mesh = BentGrid(Side, 1.2f);
        surface.AddComponent<MeshFilter>().sharedMesh = mesh;
        surface.AddComponent<MeshCollider>().sharedMesh = mesh;
        var material = new Material(RaylibShaderCache.Fallback) { name = "Demo surface" };
        material.SetTexture("_BaseMap", Picture(TextureSize));
        material.SetFloat("_Glossiness", 0.5f);
        surface.AddComponent<MeshRenderer>().sharedMaterial = material;
        surface.AddComponent<GraphicsDemoMotion>();
        return surface;
    }

    /// <summary>A side × side grid in the xy plane facing +z, size units across, rows going up, u along +x.</summary>
    public static Mesh BentGrid(int side, float size)
    {
        var vertices = new Vector3[side * side];
        var uv = new Vector2[side * side];
        for (int row = 0; row < side; row++)
        {
            for (int col = 0; col < side; col++)
            {
                float u = col / (float)(side - 1), v = row / (float)(side - 1);
                vertices[row * side + col] = new Vector3((u - 0.5f) * size, (v - 0.5f) * size, 0);
                uv[row * side + col] = new Vector2(u, v);
            }
        }
        var triangles = new int[(side - 1) * (side - 1) * 6];
        int k = 0;
        for (int row = 0; row < side - 1; row++)
        {
            for (int col = 0; col < side - 1; col++)
            {
                int a = row * side + col, b = a + 1, c = a + side, d = c + 1;
                // Counter-clockwise seen from +z.
                triangles[k++] = a;
                triangles[k++] = b;
                triangles[k++] = d;
                triangles[k++] = a;
                triangles[k++] = d;
                triangles[k++] = c;
            }
        }
        var mesh = new Mesh
        {
            name = "Demo grid", GridSide = side, vertices = vertices, uv = uv, triangles = triangles,
        };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    /// <summary>Red bottom band, blue top band, a warm checker between; row 0 at the bottom.</summary>
    public static Texture2D Picture(int size)
    {
        var texture = new Texture2D(size, size) { name = "Demo picture" };
        var colors = new PlatformColor[size * size];
        int band = size / 5;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                PlatformColor c;
                if (y < band)
                {
                    c = new PlatformColor(0.9f, 0.1f, 0.1f);
                }
                else if (y >= size - band)
                {
                    c = new PlatformColor(0.1f, 0.25f, 0.9f);
                }
                else
                {
                    bool odd = ((x / 16) + (y / 16)) % 2 == 1;
                    c = odd ? new PlatformColor(0.95f, 0.85f, 0.4f) : new PlatformColor(0.35f, 0.75f, 0.45f);
                }
                colors[y * size + x] = c;
            }
        }
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }
}
