using System.Runtime.CompilerServices;
namespace Slime.ContentBaker.Core;

/// <summary>
/// Transcendental functions from basic IEEE operations only (+ - * / and the correctly rounded square root), so
/// that every machine computes the same bits. System.Math's Sin/Exp/Pow call the C runtime, whose last bits differ
/// between platforms; one flipped bit can move an 8-bit channel and change a file's hash.
/// </summary>
/// <remarks>
/// The hot paths here and in the picture makers are compiled fully optimised at their first call: a picture is
/// made while the player waits, often in the first second of a session, and the first calls of unoptimised code
/// made it several times slower. Optimisation does not change a bit of an IEEE result.
/// </remarks>
public static class DMath
{
    public const double Pi = 3.141592653589793;
    public const double TwoPi = 6.283185307179586;
    const double PiOver2Hi = 1.5707963267341256;      // the upper bits of pi/2 (Cody-Waite split)
    const double PiOver2Lo = 6.077100506506192e-11;   // pi/2 - PiOver2Hi
    const double Ln2Hi = 0.6931471803691238;
    const double Ln2Lo = 1.9082149292705877e-10;

    public static double Sqrt(double x) => Math.Sqrt(x);

    public static double Sin(double x) => SinCos(x, 0);
    public static double Cos(double x) => SinCos(x, 1);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double SinCos(double x, int shift)
    {
        double k = Math.Round(x / (Pi / 2));
        double r = (x - k * PiOver2Hi) - k * PiOver2Lo;
        long q = ((long)k + shift) & 3;
        double r2 = r * r;
        double s = r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
            + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000))))))));
        double c = 1 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320
            + r2 * (-1.0 / 3628800 + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200)))))));
        return q switch { 0 => s, 1 => c, 2 => -s, _ => -c };
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Exp(double x)
    {
        if (x > 700) return double.PositiveInfinity;
        if (x < -700) return 0;
        double k = Math.Round(x / 0.6931471805599453);
        double r = (x - k * Ln2Hi) - k * Ln2Lo;
        double p = 1.0, term = 1.0;
        for (int i = 1; i <= 14; i++) { term *= r / i; p += term; }
        return Math.ScaleB(p, (int)k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Log(double x)
    {
        if (x <= 0) return double.NegativeInfinity;
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)((bits >> 52) & 0x7FF);
        if (e == 0) return Log(x * 4503599627370496.0) - 36.04365338911715; // subnormal: x*2^52, minus 52 ln2
        e -= 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.4142135623730951) { m *= 0.5; e++; }
        double s = (m - 1) / (m + 1), s2 = s * s, sum = 0, pw = s;
        for (int i = 1; i <= 27; i += 2) { sum += pw / i; pw *= s2; }
        return 2 * sum + e * Ln2Hi + e * Ln2Lo;
    }

    public static double Pow(double x, double y)
    {
        if (y == 0) return 1;
        if (x <= 0) return 0;
        return Exp(y * Log(x));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Atan(double x)
    {
        bool neg = x < 0; if (neg) x = -x;
        bool inv = x > 1; if (inv) x = 1 / x;
        // Two halvings: atan(x) = 2 atan(x / (1 + sqrt(1 + x^2))), bringing x below tan(pi/16).
        double t = x / (1 + Math.Sqrt(1 + x * x));
        t = t / (1 + Math.Sqrt(1 + t * t));
        double t2 = t * t, sum = 0, pw = t;
        for (int i = 1; i <= 31; i += 2) { sum += ((i >> 1) % 2 == 0 ? pw : -pw) / i; pw *= t2; }
        double r = 4 * sum;
        if (inv) r = Pi / 2 - r;
        return neg ? -r : r;
    }

    public static double Atan2(double y, double x)
    {
        if (x > 0) return Atan(y / x);
        if (x < 0) return y >= 0 ? Atan(y / x) + Pi : Atan(y / x) - Pi;
        if (y > 0) return Pi / 2;
        if (y < 0) return -Pi / 2;
        return 0;
    }

    public static double Tanh(double x)
    {
        if (x > 20) return 1;
        if (x < -20) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    public static double Clamp01(double x) => x < 0 ? 0 : x > 1 ? 1 : x;
    public static double Clamp(double x, double a, double b) => x < a ? a : x > b ? b : x;
    public static double Lerp(double a, double b, double t) => a + (b - a) * t;
    public static double Smooth(double e0, double e1, double x)
    {
        double t = Clamp01((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }
    /// <summary>Fractional part in [0, 1).</summary>
    public static double Fract(double x) => x - Math.Floor(x);
    public static int Mod(int a, int m)
    {
        // Nearly every call is a coordinate at most one period outside [0, m): no division for those.
        if ((uint)a < (uint)m) return a;
        if (a < 0 && a >= -m) return a + m;
        if (a >= m && a - m < m) return a - m;
        int r = a % m; return r < 0 ? r + m : r;
    }
    /// <summary>Shortest signed difference of two coordinates on a torus of the given size.</summary>
    public static double WrapDelta(double d, double size) => d - size * Math.Round(d / size);
}
