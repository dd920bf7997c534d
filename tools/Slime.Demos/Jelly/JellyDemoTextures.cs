using Slime.Platform.Graphics;
using Slime.Platform.Time;

namespace Slime.Demos.Jelly;

/// <summary>Pictures made in code for the demo: a candy-pink marbled colour map and a fine bumpy normal map.</summary>
public static class JellyDemoTextures
{
    public static Texture2D Marble(int size = 256)
    {
        var texture = new Texture2D(size, size) { name = "demo marble" };
        var colors = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float swirl = PerlinNoise.Sample(u * 3f + 11f, v * 3f + 7f);
                float band = 0.5f + 0.5f * MathF.Sin((u * 2f + v * 5f + swirl * 4f) * MathF.PI);
                float fine = PerlinNoise.Sample(u * 16f, v * 16f);
                var pink = new Color(0.98f, 0.45f, 0.66f, 1f);
                var cream = new Color(1f, 0.82f, 0.88f, 1f);
                var berry = new Color(0.82f, 0.22f, 0.5f, 1f);
                float a = band * band;
                float r = pink.r + (cream.r - pink.r) * a, g = pink.g + (cream.g - pink.g) * a;
                float b = pink.b + (cream.b - pink.b) * a;
                float deep = MathF.Max(0f, 0.45f - swirl) * 1.2f;
                r += (berry.r - r) * deep;
                g += (berry.g - g) * deep;
                b += (berry.b - b) * deep;
                float speck = fine > 0.78f ? 0.12f : 0f;
                colors[y * size + x] = new Color(MathF.Min(1f, r + speck), MathF.Min(1f, g + speck),
                    MathF.Min(1f, b + speck), 1f);
            }
        }
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }

    /// <summary>Tangent-space normals of a soft pebbled height field, encoded as colours.</summary>
    public static Texture2D Pebbles(int size = 256)
    {
        var height = new float[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                height[y * size + x] = PerlinNoise.Sample(u * 12f, v * 12f) * 0.7f + PerlinNoise.Sample(u * 6f, v * 6f) * 0.3f;
            }
        }
        var texture = new Texture2D(size, size) { name = "demo normal" };
        var colors = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = height[y * size + (x + 1) % size] - height[y * size + (x + size - 1) % size];
                float dy = height[(y + 1) % size * size + x] - height[(y + size - 1) % size * size + x];
                float nx = -dx * 6f, ny = -dy * 6f, nz = 1f;
                float len = MathF.Sqrt(nx * nx + ny * ny + nz * nz);
                colors[y * size + x] = new Color(nx / len * 0.5f + 0.5f, ny / len * 0.5f + 0.5f, nz / len * 0.5f + 0.5f, 1f);
            }
        }
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }
}
