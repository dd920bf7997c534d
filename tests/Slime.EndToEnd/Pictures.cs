namespace Slime.EndToEnd;

/// <summary>Comparisons of screenshots of the same size.</summary>
public static class Pictures
{
    /// <summary>Channel difference below which two pixels count as the same (rendering noise).</summary>
    public const int Tolerance = 8;

    /// <summary>The share of the pixels in <paramref name="region"/> (all of it when null) that differ.</summary>
    public static double ChangedShare(Png a, Png b, Region? region = null, Func<int, int, bool>? where = null)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var r = region ?? new Region(0, 0, a.Width, a.Height);
        int changed = 0, total = 0;
        for (int y = Math.Max(0, r.Y); y < Math.Min(a.Height, r.Y + r.Height); y++)
        {
            for (int x = Math.Max(0, r.X); x < Math.Min(a.Width, r.X + r.Width); x++)
            {
                if (where != null && !where(x, y))
                {
                    continue;
                }
                total++;
                if (!Near(a.At(x, y), b.At(x, y), Tolerance))
                {
                    changed++;
                }
            }
        }
        return total == 0 ? 0 : changed / (double)total;
    }

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The mean colour of a region.</summary>
    public static (double R, double G, double B) Mean(Png png, Region r)
    {
        double red = 0, green = 0, blue = 0;
        int n = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
        {
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                var p = png.At(x, y);
                red += p.R;
                green += p.G;
                blue += p.B;
                n++;
            }
        }
        return (red / n, green / n, blue / n);
    }

    /// <summary>Distance of a point from the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static double DistanceToSegment((double X, double Y) p, (double X, double Y) a, (double X, double Y) b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y;
        double t = Math.Clamp(((p.X - a.X) * dx + (p.Y - a.Y) * dy) / (dx * dx + dy * dy), 0, 1);
        double ex = a.X + t * dx - p.X, ey = a.Y + t * dy - p.Y;
        return Math.Sqrt(ex * ex + ey * ey);
    }
}
