namespace Slime.ContentBaker.Core;

/// <summary>A colour of four doubles, straight (not premultiplied) alpha, channels nominally in [0, 1].</summary>
public readonly record struct Col(double R, double G, double B, double A = 1)
{
    public static Col Hex(string hex)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Col(((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0);
    }

    public static Col Grey(double g, double a = 1) => new(g, g, g, a);
    public static Col operator +(Col a, Col b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A);
    public static Col operator *(Col a, double k) => new(a.R * k, a.G * k, a.B * k, a.A);
    public static Col operator *(Col a, Col b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A);
    public Col WithA(double a) => new(R, G, B, a);
    public double Luma => 0.299 * R + 0.587 * G + 0.114 * B;

    public static Col Mix(Col a, Col b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Screen blend: brightens, never past 1.</summary>
    public Col Screen(Col b, double t) => Mix(this, new Col(1 - (1 - R) * (1 - b.R), 1 - (1 - G) * (1 - b.G), 1 - (1 - B) * (1 - b.B), A), t);

    public Col Clamp() => new(DMath.Clamp01(R), DMath.Clamp01(G), DMath.Clamp01(B), DMath.Clamp01(A));

    /// <summary>Colour from hue (turns), saturation and value.</summary>
    public static Col Hsv(double h, double s, double v)
    {
        h = DMath.Fract(h) * 6;
        int i = (int)Math.Floor(h); double f = h - i;
        double p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch { 0 => new(v, t, p), 1 => new(q, v, p), 2 => new(p, v, t), 3 => new(p, q, v), 4 => new(t, p, v), _ => new(v, p, q) };
    }

    /// <summary>A gradient through evenly spaced stops, t in [0, 1]. The stops stay on the stack: a ramp per pixel
    /// allocates nothing.</summary>
    public static Col Ramp(double t, params ReadOnlySpan<Col> stops)
    {
        t = DMath.Clamp01(t) * (stops.Length - 1);
        int i = Math.Min((int)Math.Floor(t), stops.Length - 2);
        return Mix(stops[i], stops[i + 1], t - i);
    }
}
