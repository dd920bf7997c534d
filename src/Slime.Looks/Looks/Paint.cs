using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Looks;

/// <summary>Small painted elements shared by several looks, each drawn with wrap-around so the tile stays seamless.</summary>
public static class Paint
{
    /// <summary>A see-through bubble: lighter body, bright rim, a specular dot at the upper left, a dome of height.</summary>
    public static void Bubble(Surface s, double cx, double cy, double r, Col tint, double rimAlpha = 0.75, double lift = 0.3)
    {
        Surface.Around(cx, cy, r + 1.5, (x, y, dx, dy) =>
        {
            double d = Math.Sqrt(dx * dx + dy * dy) / r;
            double inside = DMath.Clamp01((1 - d) * r + 0.5);
            if (inside <= 0) return;
            double rim = DMath.Smooth(0.62, 0.97, d) * inside;
            s.Paint(x, y, tint, 0.18 * inside);
            s.Paint(x, y, Col.Mix(tint, Col.Grey(1), 0.55), rim * rimAlpha);
            double sx = dx / r + 0.38, sy = dy / r + 0.38;
            double specular = DMath.Smooth(0.34, 0.12, Math.Sqrt(sx * sx * 1.3 + sy * sy));
            s.Paint(x, y, Col.Grey(1), specular * 0.95 * inside);
            // A faint caustic on the lower right, where light leaves the bubble.
            double cx2 = dx / r - 0.35, cy2 = dy / r - 0.42;
            double caus = DMath.Smooth(0.45, 0.1, Math.Sqrt(cx2 * cx2 + cy2 * cy2)) * (1 - rim);
            s.Paint(x, y, Col.Mix(tint, Col.Grey(1), 0.3), caus * 0.25 * inside);
            double dome = Math.Sqrt(Math.Max(0, 1 - d * d));
            s.Height[x, y] += (float)(lift * dome * inside * (r / 10.0 < 1 ? r / 10.0 : 1));
        });
    }

    /// <summary>A soft round dot of colour (stars, glints), Gaussian-like falloff.</summary>
    public static void Glow(Surface s, double cx, double cy, double r, Col c, double alpha)
    {
        Surface.Around(cx, cy, r * 2.5, (x, y, dx, dy) =>
        {
            double q = (dx * dx + dy * dy) / (r * r);
            double k = DMath.Exp(-q * 1.2);
            if (k > 0.003) s.Paint(x, y, c, k * alpha);
        });
    }

    /// <summary>A four-pointed sparkle: a bright core and two thin rays.</summary>
    public static void Flare(Surface s, double cx, double cy, double len, Col c, double alpha, double angle = 0)
    {
        double ca = DMath.Cos(angle), sa = DMath.Sin(angle);
        Surface.Around(cx, cy, len, (x, y, dx, dy) =>
        {
            double ax = dx * ca + dy * sa, ay = -dx * sa + dy * ca;
            double rx = Math.Abs(ax) / len, ry = Math.Abs(ay) / len;
            double ray = Math.Max(DMath.Exp(-ay * ay * 1.5) * DMath.Clamp01(1 - rx), DMath.Exp(-ax * ax * 1.5) * DMath.Clamp01(1 - ry));
            double core = DMath.Exp(-(ax * ax + ay * ay) / (len * len * 0.02));
            double k = Math.Max(ray * ray, core);
            if (k > 0.004) s.Paint(x, y, c, k * alpha);
        });
    }

    /// <summary>Distance from p to segment ab.</summary>
    public static double SegDist(double px, double py, double ax, double ay, double bx, double by)
    {
        double vx = bx - ax, vy = by - ay, wx = px - ax, wy = py - ay;
        double t = DMath.Clamp01((wx * vx + wy * vy) / (vx * vx + vy * vy + 1e-12));
        double ex = wx - vx * t, ey = wy - vy * t;
        return Math.Sqrt(ex * ex + ey * ey);
    }
}
