using System.Runtime.CompilerServices;
namespace Slime.ContentBaker.Core;

/// <summary>
/// Periodic noise on the unit square: every function here satisfies f(u + 1, v) = f(u, v + 1) = f(u, v), so
/// textures built from it tile without a seam. A period is a whole number of lattice cells across the square.
/// </summary>
public sealed class Noise
{
    static readonly double[] GradX = new double[16], GradY = new double[16];
    readonly uint _seed;

    static Noise()
    {
        for (int i = 0; i < 16; i++) { GradX[i] = DMath.Cos(i * DMath.TwoPi / 16); GradY[i] = DMath.Sin(i * DMath.TwoPi / 16); }
    }

    public Noise(uint seed) => _seed = seed;

    public uint Hash(int x, int y, uint salt = 0)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (_seed + salt) * 0xCB1AB31Fu;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h;
    }

    /// <summary>Hash to [0, 1).</summary>
    public double Hash01(int x, int y, uint salt = 0) => (Hash(x, y, salt) >> 8) * (1.0 / 16777216.0);

    static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Gradient noise with px by py cells over the unit square; about [-0.7, 0.7].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double Perlin(double u, double v, int px, int py)
    {
        double x = u * px, y = v * py;
        double fx0 = Math.Floor(x), fy0 = Math.Floor(y);
        int x0 = (int)fx0, y0 = (int)fy0;
        double tx = x - fx0, ty = y - fy0;
        int ix0 = DMath.Mod(x0, px), iy0 = DMath.Mod(y0, py);
        int ix1 = ix0 + 1 == px ? 0 : ix0 + 1, iy1 = iy0 + 1 == py ? 0 : iy0 + 1;
        double Dot(int ix, int iy, double dx, double dy) { uint g = Hash(ix, iy) & 15; return GradX[g] * dx + GradY[g] * dy; }
        double n00 = Dot(ix0, iy0, tx, ty), n10 = Dot(ix1, iy0, tx - 1, ty);
        double n01 = Dot(ix0, iy1, tx, ty - 1), n11 = Dot(ix1, iy1, tx - 1, ty - 1);
        double sx = Fade(tx), sy = Fade(ty);
        return DMath.Lerp(DMath.Lerp(n00, n10, sx), DMath.Lerp(n01, n11, sx), sy);
    }

    public double Perlin(double u, double v, int p) => Perlin(u, v, p, p);

    /// <summary>Fractal sum of octaves with doubling periods, normalised to about [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public double Fbm(double u, double v, int period, int octaves, double gain = 0.5, int periodY = 0)
    {
        if (periodY == 0) periodY = period;
        double sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Perlin(u + o * 0.137, v + o * 0.291, period << o, periodY << o);
            norm += amp; amp *= gain;
        }
        return sum / norm * 1.5;
    }

    /// <summary>Ridged fractal: sharp creases where the noise crosses zero; [0, 1].</summary>
    public double Ridged(double u, double v, int period, int octaves, double gain = 0.5)
    {
        double sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            double n = 1 - Math.Abs(Perlin(u + o * 0.173, v + o * 0.311, period << o) * 1.45);
            sum += amp * n * n; norm += amp; amp *= gain;
        }
        return sum / norm;
    }

    /// <summary>Cellular noise with n by n cells, one feature point per cell: distances F1 and F2 (in cells) and the
    /// hash of the nearest cell.</summary>
    public (double f1, double f2, uint id) Worley(double u, double v, int n, double jitter = 1.0, uint salt = 0)
    {
        var (f1, f2, id, _, _) = WorleyVec(u, v, n, jitter, salt);
        return (f1, f2, id);
    }

    /// <summary>As <see cref="Worley"/>, plus the offset (in cells) from the nearest feature point to (u, v).</summary>
    public (double f1, double f2, uint id, double ox, double oy) WorleyVec(double u, double v, int n, double jitter = 1.0, uint salt = 0)
    {
        double x = u * n, y = v * n;
        int cx = (int)Math.Floor(x), cy = (int)Math.Floor(y);
        double f1 = 1e9, f2 = 1e9, ox = 0, oy = 0; uint id = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = DMath.Mod(gx, n), wy = DMath.Mod(gy, n);
                double px = gx + 0.5 + (Hash01(wx, wy, salt + 11) - 0.5) * jitter;
                double py = gy + 0.5 + (Hash01(wx, wy, salt + 23) - 0.5) * jitter;
                double ddx = px - x, ddy = py - y, d = Math.Sqrt(ddx * ddx + ddy * ddy);
                if (d < f1) { f2 = f1; f1 = d; id = Hash(wx, wy, salt + 37); ox = -ddx; oy = -ddy; }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, id, ox, oy);
    }
}
