using System.Runtime.CompilerServices;
namespace Slime.ContentBaker.Core;

/// <summary>A float RGBA picture, row 0 at the top (as PNG stores it).</summary>
public sealed class Img
{
    public readonly int W, H;
    public readonly float[] Px; // RGBA interleaved

    public Img(int w, int h) { W = w; H = h; Px = new float[w * h * 4]; }

    public Col this[int x, int y]
    {
        get { int i = (y * W + x) * 4; return new Col(Px[i], Px[i + 1], Px[i + 2], Px[i + 3]); }
        set { int i = (y * W + x) * 4; Px[i] = (float)value.R; Px[i + 1] = (float)value.G; Px[i + 2] = (float)value.B; Px[i + 3] = (float)value.A; }
    }

    public Col GetWrap(int x, int y) => this[DMath.Mod(x, W), DMath.Mod(y, H)];

    /// <summary>Bilinear sample with wrap-around; u, v in texture units (1 = one whole picture).</summary>
    public Col SampleWrap(double u, double v)
    {
        double x = u * W - 0.5, y = v * H - 0.5;
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int x0 = (int)fx, y0 = (int)fy; double tx = x - fx, ty = y - fy;
        Col a = GetWrap(x0, y0), b = GetWrap(x0 + 1, y0), c = GetWrap(x0, y0 + 1), d = GetWrap(x0 + 1, y0 + 1);
        return Col.Mix(Col.Mix(a, b, tx), Col.Mix(c, d, tx), ty);
    }

    /// <summary>Composite src over this pixel with coverage k.</summary>
    public void Blend(int x, int y, Col src, double k)
    {
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
        double a = DMath.Clamp01(src.A * k);
        if (a <= 0) return;
        int i = (y * W + x) * 4;
        double da = Px[i + 3], oa = a + da * (1 - a);
        if (oa <= 0) return;
        Px[i] = (float)((src.R * a + Px[i] * da * (1 - a)) / oa);
        Px[i + 1] = (float)((src.G * a + Px[i + 1] * da * (1 - a)) / oa);
        Px[i + 2] = (float)((src.B * a + Px[i + 2] * da * (1 - a)) / oa);
        Px[i + 3] = (float)oa;
    }

    /// <summary>Box down-sampling by an integer factor, weighting colour by alpha.</summary>
    public Img Downsample(int f)
    {
        var o = new Img(W / f, H / f);
        // Rows in parallel: each output pixel sums its own block in the same order.
        Parallel.For(0, o.H, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            for (int x = 0; x < o.W; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int j = 0; j < f; j++)
                    for (int i = 0; i < f; i++)
                    {
                        Col c = this[x * f + i, y * f + j];
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                o[x, y] = a > 0 ? new Col(r / a, g / a, b / a, a / (f * f)) : new Col(0, 0, 0, 0);
            }
        });
        return o;
    }

    public static byte ToByte(double v)
    {
        v = v * 255 + 0.5;
        return v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)v;
    }

    /// <summary>8-bit channels; colour of fully transparent pixels is cleared so it does not cost bytes.</summary>
    public byte[] ToBytes(int channels)
    {
        var b = new byte[W * H * channels];
        ToBytes(channels, b, flip: false);
        return b;
    }

    /// <summary>As <see cref="ToBytes(int)"/>, into <paramref name="into"/>; <paramref name="flip"/> puts the bottom
    /// row first (as the game's textures keep them). Rows in parallel, each converted on its own.</summary>
    public void ToBytes(int channels, byte[] into, bool flip)
    {
        if (into.Length != W * H * channels) throw new ArgumentException($"{into.Length} bytes for {W}×{H}×{channels}");
        var b = into;
        Parallel.For(0, H, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            int row = (flip ? H - 1 - y : y) * W;
            for (int p = y * W, end = p + W; p < end; p++)
            {
                int q = row + (p - y * W);
                double a = Px[p * 4 + 3];
                byte ab = ToByte(a);
                for (int c = 0; c < Math.Min(channels, 3); c++)
                    b[q * channels + c] = channels == 4 && ab == 0 ? (byte)0 : ToByte(Px[p * 4 + c]);
                if (channels == 4) b[q * channels + 3] = ab;
            }
        });
    }
}

/// <summary>A float field (heights, masks) with wrap-around access.</summary>
public sealed class Field
{
    public readonly int W, H;
    public readonly float[] V;
    public Field(int w, int h) { W = w; H = h; V = new float[w * h]; }
    public float this[int x, int y] { get => V[y * W + x]; set => V[y * W + x] = value; }
    public float Wrap(int x, int y) => V[DMath.Mod(y, H) * W + DMath.Mod(x, W)];

    public double SampleWrap(double u, double v)
    {
        double x = u * W - 0.5, y = v * H - 0.5;
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int x0 = (int)fx, y0 = (int)fy; double tx = x - fx, ty = y - fy;
        double a = Wrap(x0, y0), b = Wrap(x0 + 1, y0), c = Wrap(x0, y0 + 1), d = Wrap(x0 + 1, y0 + 1);
        return DMath.Lerp(DMath.Lerp(a, b, tx), DMath.Lerp(c, d, tx), ty);
    }

    /// <summary>Separable box blur with wrap-around, applied three times (close to a Gaussian).</summary>
    public Field Blur(int r)
    {
        var a = this;
        for (int pass = 0; pass < 3; pass++) a = a.BoxH(r).BoxV(r);
        return a;
    }

    // Rows (and columns) in parallel: each keeps its own running sum in the same order, so the bits do not
    // depend on scheduling.
    Field BoxH(int r)
    {
        var o = new Field(W, H); double k = 1.0 / (2 * r + 1);
        Parallel.For(0, H, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            double s = 0;
            for (int i = -r; i <= r; i++) s += Wrap(i, y);
            for (int x = 0; x < W; x++) { o[x, y] = (float)(s * k); s += Wrap(x + r + 1, y) - Wrap(x - r, y); }
        });
        return o;
    }

    // Columns in bands of eight, walked down together, so that every row read serves eight running sums at once.
    Field BoxV(int r)
    {
        var o = new Field(W, H); double k = 1.0 / (2 * r + 1);
        const int Band = 8;
        Parallel.For(0, (W + Band - 1) / Band, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (b) =>
        {
            int x0 = b * Band, n = Math.Min(Band, W - x0);
            Span<double> s = stackalloc double[Band];
            for (int j = 0; j < n; j++)
            {
                for (int i = -r; i <= r; i++) s[j] += Wrap(x0 + j, i);
            }
            for (int y = 0; y < H; y++)
            {
                int add = DMath.Mod(y + r + 1, H) * W, sub = DMath.Mod(y - r, H) * W, at = y * W;
                for (int j = 0; j < n; j++)
                {
                    int x = x0 + j;
                    o.V[at + x] = (float)(s[j] * k);
                    s[j] += V[add + x] - V[sub + x];
                }
            }
        });
        return o;
    }
}
