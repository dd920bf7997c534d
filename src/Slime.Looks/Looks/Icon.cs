using System.Runtime.CompilerServices;
using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Looks;

/// <summary>
/// The slime's sprite: a glossy dome of jelly with the texture seen through it, a coloured soft shadow under it,
/// a painted highlight and a rim light. Rendered at twice the size and box-filtered down (antialiased edges).
/// </summary>
public static class Icon
{
    /// <summary>Pixels a side: as large as a collection tile draws an icon on the 1080 × 1920 canvas, no larger
    /// (every icon is downloaded before the first screen).</summary>
    public const int Size = 250;
    const int Ss = 2, W = Size * Ss;

    public static Img Render(Img texture, Col tint, ulong seed)
    {
        var rng = Rng.For(seed, "icon");
        double cx = W * 0.5, cy = W * 0.53, rx = W * 0.40, ry = W * 0.34;
        double p1 = rng.Range(0, DMath.TwoPi), p2 = rng.Range(0, DMath.TwoPi), w1 = rng.Range(0.025, 0.045), w2 = rng.Range(0.012, 0.025);
        double squash = rng.Range(1.35, 1.6);
        double texScale = rng.Range(0.42, 0.52), tu = rng.Next(), tv = rng.Next();

        // Normalised radius: < 1 inside the blob. The lower half is squashed flatter, like jelly resting on a table.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        double Rho(double x, double y)
        {
            double px = (x - cx) / rx, py = (y - cy) / ry;
            if (py > 0) py *= squash;
            double ang = DMath.Atan2(py, px);
            double r = 1 + w1 * DMath.Sin(3 * ang + p1) + w2 * DMath.Sin(5 * ang + p2);
            return Math.Sqrt(px * px + py * py) / r;
        }
        double Dome(double rho) => rho >= 1 ? 0 : DMath.Pow(1 - rho * rho, 0.55);

        Col avg = Average(texture) * tint;
        Col shadowCol = (avg * 0.35).WithA(1);
        var img = new Img(W, W);
        double lx = -0.5, ly = -0.72, lz = 0.85, ll = Math.Sqrt(lx * lx + ly * ly + lz * lz);
        lx /= ll; ly /= ll; lz /= ll;
        double hx = lx, hy = ly, hz = lz + 1, hl = Math.Sqrt(hx * hx + hy * hy + hz * hz);
        hx /= hl; hy /= hl; hz /= hl;
        double hlAng = -0.6, hca = DMath.Cos(hlAng), hsa = DMath.Sin(hlAng);

        Parallel.For(0, W, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < W; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                // Soft shadow: an ellipse under the blob, Gaussian falloff.
                double sx = (px - cx) / (rx * 1.02), sy = (py - (cy + ry * 0.66)) / (ry * 0.30);
                double sh = DMath.Exp(-Math.Max(0, sx * sx + sy * sy - 0.55) * 2.2) * 0.42;
                var outc = shadowCol.WithA(sh);

                double rho = Rho(px, py);
                double edge = (1 - rho) * rx * 0.9; // roughly pixels inside the edge
                double cov = DMath.Clamp01(edge / 1.4 + 0.5);
                if (cov > 0)
                {
                    double e = 1.5, zh = rx * 0.85;
                    double z = Dome(rho) * zh;
                    double dzx = (Dome(Rho(px + e, py)) - Dome(Rho(px - e, py))) * zh / (2 * e);
                    double dzy = (Dome(Rho(px, py + e)) - Dome(Rho(px, py - e))) * zh / (2 * e);
                    double nl = Math.Sqrt(dzx * dzx + dzy * dzy + 1);
                    double nx = -dzx / nl, ny = -dzy / nl, nz = 1 / nl;
                    double zn = z / zh;

                    // The texture seen through the jelly: magnified in the middle, bent by the surface.
                    double u = tu + (px - cx) / W * texScale * (1.15 - 0.35 * zn) + nx * 0.06;
                    double v = tv + (py - cy) / W * texScale * (1.15 - 0.35 * zn) + ny * 0.06;
                    Col t = texture.SampleWrap(u, v) * tint;

                    // Translucent depth: richer and darker toward the rim, glowing in the thick middle.
                    Col deep = new Col(t.R * t.R, t.G * t.G, t.B * t.B);
                    Col c = Col.Mix(deep, t, 0.35 + 0.65 * DMath.Pow(zn, 0.6));
                    double diff = Math.Max(0, nx * lx + ny * ly + nz * lz);
                    c = c * (0.62 + 0.55 * diff);
                    // Light passing through the jelly pools on the lower side (subsurface glow).
                    double glowy = DMath.Smooth(0.2, 0.95, (py - cy) / ry * squash) * DMath.Smooth(1.0, 0.6, rho);
                    c = c.Screen(t * 1.35, glowy * 0.35);
                    double fres = DMath.Pow(1 - nz, 2.5);
                    c = c.Screen(Col.Mix(t, Col.Grey(1), 0.6), fres * 0.45);
                    double nh = Math.Max(0, nx * hx + ny * hy + nz * hz);
                    c = c + Col.Grey(1) * (DMath.Pow(nh, 90) * 0.9 + DMath.Pow(nh, 14) * 0.12);

                    // Painted gloss: a soft tilted ellipse at the upper left and a small dot beside it.
                    double gx = (px - (cx - rx * 0.42)) / rx, gy = (py - (cy - ry * 0.48)) / ry;
                    double ex = (gx * hca - gy * hsa) / 0.25, ey = (gx * hsa + gy * hca) / 0.11;
                    double gloss = DMath.Smooth(1.0, 0.55, Math.Sqrt(ex * ex + ey * ey));
                    double dx2 = (px - (cx - rx * 0.14)) / rx, dy2 = (py - (cy - ry * 0.73)) / ry;
                    double dot = DMath.Smooth(0.075, 0.04, Math.Sqrt(dx2 * dx2 + dy2 * dy2 * 1.4));
                    c = c.Screen(Col.Grey(1), Math.Max(gloss * 0.88, dot * 0.92));
                    // A thin bright line just inside the lower rim: the table reflected in the jelly.
                    double rimLine = DMath.Smooth(0.82, 0.9, rho) * DMath.Smooth(0.99, 0.93, rho) * DMath.Smooth(0.3, 0.8, (py - cy) / ry * squash);
                    c = c.Screen(Col.Grey(1), rimLine * 0.35);

                    c = c.Clamp();
                    // Over the shadow.
                    double a = cov + outc.A * (1 - cov);
                    outc = a > 0 ? new Col((c.R * cov + outc.R * outc.A * (1 - cov)) / a, (c.G * cov + outc.G * outc.A * (1 - cov)) / a,
                        (c.B * cov + outc.B * outc.A * (1 - cov)) / a, a) : outc;
                }
                img[x, y] = outc;
            }
        });
        return img.Downsample(Ss);
    }

    static Col Average(Img t)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = 0; y < t.H; y += 4)
            for (int x = 0; x < t.W; x += 4) { var c = t[x, y]; r += c.R; g += c.G; b += c.B; n++; }
        return new Col(r / n, g / n, b / n);
    }
}
