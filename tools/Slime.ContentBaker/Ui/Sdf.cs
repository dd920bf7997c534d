using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Ui;

/// <summary>Signed distances (negative inside) of simple shapes, in pixels, and an antialiased rasteriser.</summary>
public static class Sdf
{
    public static double Circle(double x, double y, double cx, double cy, double r) =>
        Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static double Capsule(double x, double y, double ax, double ay, double bx, double by, double r) =>
        Looks.Paint.SegDist(x, y, ax, ay, bx, by) - r;

    public static double Polyline(double x, double y, double r, params (double x, double y)[] pts)
    {
        double d = double.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = Math.Min(d, Looks.Paint.SegDist(x, y, pts[i].x, pts[i].y, pts[i + 1].x, pts[i + 1].y));
        return d - r;
    }

    /// <summary>Rounded box centred at (cx, cy) with half sizes (hx, hy) and corner radius r.</summary>
    public static double RoundBox(double x, double y, double cx, double cy, double hx, double hy, double r)
    {
        double qx = Math.Abs(x - cx) - hx + r, qy = Math.Abs(y - cy) - hy + r;
        double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return Math.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
    }

    /// <summary>Polynomial smooth minimum: joins shapes with a fillet of size k.</summary>
    public static double SMin(double a, double b, double k)
    {
        double h = DMath.Clamp01(0.5 + 0.5 * (b - a) / k);
        return DMath.Lerp(b, a, h) - k * h * (1 - h);
    }

    /// <summary>Coverage of a pixel by the shape, from 4 x 4 sub-samples each antialiased by its own distance.</summary>
    public static double Coverage(Func<double, double, double> sdf, int px, int py)
    {
        double sum = 0;
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
                sum += DMath.Clamp01(0.5 - sdf(px + (i + 0.5) / 4, py + (j + 0.5) / 4) * 4);
        return sum / 16;
    }

    /// <summary>A white shape on transparency (to be tinted by the UI).</summary>
    public static Img White(int w, int h, Func<double, double, double> sdf)
    {
        var img = new Img(w, h);
        Parallel.For(0, h, y => { for (int x = 0; x < w; x++) img[x, y] = new Col(1, 1, 1, Coverage(sdf, x, y)); });
        return img;
    }
}
