using System.Runtime.CompilerServices;
using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Looks;

/// <summary>A tileable picture and the height field it was painted with (the normal map comes from the heights).</summary>
public sealed class Surface
{
    /// <summary>Pixels a side of the surfaces made from now on. The game's own slime maker paints 512 (quick while
    /// the player waits); the content baker sets 1024 before it bakes, so that the shipped pictures stay sharp
    /// where a slime fills a large window.</summary>
    public static int Size { get; set; } = 512;

    /// <summary>Pixels per unit of the looks' painted sizes (radii, strand steps, blurs were first drawn on 512 pixels
    /// a side); scaling them keeps every look the same at any <see cref="Size"/>.</summary>
    public static double K => Size / 512.0;
    public readonly Img Color = new(Size, Size);
    public readonly Field Height = new(Size, Size);

    /// <summary>What the icon shows when it differs from the texture (a chrome's reflection); null: the texture.</summary>
    public Img? IconColor { get; init; }

    /// <summary>Runs f for every pixel with its texture coordinate (u, v) in [0, 1), rows in parallel (each row
    /// is written by one thread and nothing is summed across rows, so the result does not depend on scheduling).</summary>
    public void Each(Func<double, double, (Col c, double h)> f)
    {
        Parallel.For(0, Size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < Size; x++)
            {
                var (c, h) = f((x + 0.5) / Size, (y + 0.5) / Size);
                Color[x, y] = c.WithA(1); Height[x, y] = (float)h;
            }
        });
    }

    /// <summary>Visits the pixels within radius r of (cx, cy) on the torus, with the offset of each pixel centre
    /// from the point. The centre is in pixels; r and the offsets handed to f are in painted units (see K).</summary>
    public static void Around(double cx, double cy, double r, Action<int, int, double, double> f)
    {
        r *= K;
        int x0 = (int)Math.Floor(cx - r - 1), x1 = (int)Math.Ceiling(cx + r + 1);
        int y0 = (int)Math.Floor(cy - r - 1), y1 = (int)Math.Ceiling(cy + r + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                double dx = x + 0.5 - cx, dy = y + 0.5 - cy;
                if (dx * dx + dy * dy > (r + 1) * (r + 1)) continue;
                f(DMath.Mod(x, Size), DMath.Mod(y, Size), dx / K, dy / K);
            }
    }

    public void Paint(int x, int y, Col c, double alpha) => Color.Blend(x, y, c.WithA(1), alpha);

    public void LiftHeight(int x, int y, double h, double alpha)
    {
        double a = DMath.Clamp01(alpha);
        Height[x, y] = (float)(Height[x, y] * (1 - a) + h * a);
    }

    /// <summary>Unit normal of the height field at a pixel (image axes: x right, y down, z out of the picture).</summary>
    public (double x, double y, double z) Normal(int x, int y, double strength)
    {
        // Slopes per painted unit, so that a strength means the same relief at any size.
        double hx = (Height.Wrap(x + 1, y) - Height.Wrap(x - 1, y)) * 0.5 * strength * K;
        double hy = (Height.Wrap(x, y + 1) - Height.Wrap(x, y - 1)) * 0.5 * strength * K;
        double l = Math.Sqrt(hx * hx + hy * hy + 1);
        return (-hx / l, -hy / l, 1 / l);
    }

    /// <summary>Bakes soft light into the colour: a broad key light from the upper left, cavity darkening from the
    /// local height, and (for surfaces without a normal map) a gentle wet sheen.</summary>
    public void BakeLight(double strength, double normalStrength, double sheen) =>
        BakeLight(strength, normalStrength, sheen, null);

    /// <summary>As <see cref="BakeLight(double, double, double)"/>, and in the same pass the normal map that
    /// <see cref="NormalMap"/> makes for <paramref name="normalStrength"/>, into <paramref name="normalMap"/>.</summary>
    public void BakeLight(double strength, double normalStrength, double sheen, Img? normalMap)
    {
        var blurred = Height.Blur((int)(6 * K));
        double lx = -0.45, ly = -0.6, lz = 0.66;
        double ll = Math.Sqrt(lx * lx + ly * ly + lz * lz); lx /= ll; ly /= ll; lz /= ll;
        double hx = lx, hy = ly, hz = lz + 1; double hl = Math.Sqrt(hx * hx + hy * hy + hz * hz); hx /= hl; hy /= hl; hz /= hl;
        Parallel.For(0, Size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < Size; x++)
            {
                var n = Normal(x, y, normalStrength);
                if (normalMap != null) normalMap[x, y] = new Col(n.x * 0.5 + 0.5, -n.y * 0.5 + 0.5, n.z * 0.5 + 0.5);
                double d = n.x * lx + n.y * ly + n.z * lz;
                double flat = lz;
                double cavity = DMath.Clamp((Height[x, y] - blurred[x, y]) * 2.2, -0.35, 0.25);
                double k = 1 + strength * ((d - flat) * 0.9 + cavity);
                Col c = Color[x, y] * k;
                if (sheen > 0)
                {
                    double nh = Math.Max(0, n.x * hx + n.y * hy + n.z * hz);
                    double s = DMath.Pow(nh, 48) * sheen;
                    c = c + Col.Grey(s);
                }
                // In place: a pixel reads only its own colour.
                Color[x, y] = c.Clamp().WithA(1);
            }
        });
    }

    /// <summary>Tangent-space normal map, OpenGL convention: red +x (right), green +y (up in the picture).</summary>
    public Img NormalMap(double strength)
    {
        var o = new Img(Size, Size);
        Parallel.For(0, Size, y =>
        {
            for (int x = 0; x < Size; x++)
            {
                var n = Normal(x, y, strength);
                o[x, y] = new Col(n.x * 0.5 + 0.5, -n.y * 0.5 + 0.5, n.z * 0.5 + 0.5);
            }
        });
        return o;
    }
}
