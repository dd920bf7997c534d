using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

namespace Slime.SceneSetup;

/// <summary>
/// Builds the scene's one jelly object: a square grid shaped into a soft, rounded pillow that fills the portrait
/// view with a margin, lying in its local x–z plane and turned so that its local +y faces the camera.
/// </summary>
public static class JellySetup
{
    /// <summary>Local extent of the grid; the object's scale makes it fill the view. A finger's dent is measured
    /// in local units, so this size also sets how wide a dent looks.</summary>
    private const float LocalWidth = 0.9f;
    private const float LocalHeight = 1.6f;
    private const float Scale = 3.85f;

    /// <summary>How high the pillow's middle stands over its rim, in local units.</summary>
    private const float PillowHeight = 0.35f;

    /// <summary>0 keeps the square outline, 1 maps it onto an ellipse; in between rounds its corners.</summary>
    private const float Rounding = 0.85f;

    public static SceneObject Create(Engine engine, Camera camera, int gridSide = 128, bool experimental = false)
    {
        if (gridSide < 2)
        {
            Slime.Platform.Log.Error(nameof(JellySetup), $"grid side {gridSide} is below 2; using 2");
            gridSide = 2;
        }
        var jelly = engine.Scene.CreateObject("Jelly", active: true);
        // +90° about x turns local +y toward the camera at +z and local +z toward the bottom of the screen.
        jelly.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        jelly.transform.localScale = new Vector3(Scale, 1f, Scale);

        var mesh = BuildGrid(gridSide);
        jelly.AddComponent(new MeshFilter { sharedMesh = mesh });
        jelly.AddComponent(new MeshCollider { sharedMesh = mesh });
        var renderer = jelly.AddComponent(new MeshRenderer());
        renderer.sharedMaterial = new Material("jelly") { name = "Jelly" };
        if (experimental)
        {
            jelly.AddComponent(new experemental.JellyfierExperemental { cam = camera });
        }
        else
        {
            jelly.AddComponent(new Jellyfier { useMultithread = true, cam = camera });
        }
        return jelly;
    }

    /// <summary>
    /// side × side vertices listed row by row. Rows run along local +z, from the top of the screen down, so the
    /// grid's normals face local +y; v = 0 is the bottom row on screen.
    /// </summary>
    public static Mesh BuildGrid(int side)
    {
        int n = side * side;
        var vertices = new Vector3[n];
        var uv = new Vector2[n];
        for (int row = 0; row < side; row++)
        {
            float t = row / (float)(side - 1);
            for (int col = 0; col < side; col++)
            {
                float s = col / (float)(side - 1);
                vertices[row * side + col] = Pillow(s * 2f - 1f, 1f - t * 2f);
                uv[row * side + col] = new Vector2(s, 1f - t);
            }
        }
        var triangles = new int[(side - 1) * (side - 1) * 6];
        int k = 0;
        for (int row = 0; row < side - 1; row++)
        {
            for (int col = 0; col < side - 1; col++)
            {
                int i = row * side + col;
                // Counter-clockwise seen from local +y, the side that faces the camera.
                triangles[k++] = i;
                triangles[k++] = i + side;
                triangles[k++] = i + 1;
                triangles[k++] = i + 1;
                triangles[k++] = i + side;
                triangles[k++] = i + side + 1;
            }
        }
        var mesh = new Mesh { name = "Jelly grid", vertices = vertices, uv = uv, triangles = triangles, GridSide = side };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }

    // (a, b) in [-1, 1]²: a across the screen to the right, b up the screen.
    private static Vector3 Pillow(float a, float b)
    {
        // Square-to-disc mapping blended with the square: corners pulled in, edges kept nearly straight.
        float da = a * MathF.Sqrt(1f - b * b / 2f);
        float db = b * MathF.Sqrt(1f - a * a / 2f);
        float x = a + (da - a) * Rounding;
        float y = b + (db - b) * Rounding;
        // Height from a rounded-square distance: flat-ish top, edges falling smoothly to the rim.
        float r = MathF.Pow(MathF.Pow(MathF.Abs(a), 4f) + MathF.Pow(MathF.Abs(b), 4f), 0.25f);
        float h = PillowHeight * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(MathF.Min(r, 1f), 3f)));
        // Local +z points down the screen, so b (up the screen) runs along −z.
        return new Vector3(x * LocalWidth / 2f, h, -y * LocalHeight / 2f);
    }
}
