/// <summary>
/// The few sound-making steps the gesture clips are built from: decaying tones that glide, noise through a
/// sweeping band-pass, and normalising to a fixed peak. Mono, at <see cref="Rate"/>; pure functions of a seed.
/// </summary>
public static class GestureSynth
{
    public const int Rate = 44100;

    /// <summary>Peak of every clip: −3 dBFS.</summary>
    public static readonly float Peak = MathF.Pow(10f, -3f / 20f);

    /// <summary>A sine from <paramref name="f0"/> gliding to <paramref name="f1"/>, with a soft attack and an
    /// exponential decay; written round the end of the buffer when <paramref name="wrap"/> (for loops).</summary>
    public static void Tone(float[] buf, int start, double f0, double f1, double attack, double tau, double amp,
        bool wrap = false)
    {
        int len = (int)(Rate * (attack + tau * 7));
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / Rate;
            double env = (1 - Math.Exp(-t / Math.Max(1e-4, attack))) * Math.Exp(-t / tau);
            double k = Math.Min(1, t / (tau * 3));
            phase += 2 * Math.PI * (f0 + (f1 - f0) * k) / Rate;
            Add(buf, start + i, Math.Sin(phase) * env * amp, wrap);
        }
    }

    /// <summary>White noise through a band-pass whose centre sweeps from <paramref name="f0"/> to
    /// <paramref name="f1"/>, shaped by an attack and a decay.</summary>
    public static void Band(float[] buf, int start, double f0, double f1, double q, double attack, double tau,
        double amp, Random rng, bool wrap = false, double flutter = 0)
    {
        int len = (int)(Rate * (attack + tau * 6));
        var bp = new Biquad();
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / Rate;
            if ((i & 15) == 0)
            {
                double k = Math.Min(1, t / (attack + tau * 2));
                bp.BandPass(f0 * Math.Pow(f1 / f0, k), q);
            }
            double env = (1 - Math.Exp(-t / Math.Max(1e-4, attack))) * Math.Exp(-t / tau);
            double fl = flutter > 0 ? 1 + 0.5 * Math.Sin(2 * Math.PI * flutter * t) : 1;
            Add(buf, start + i, bp.Run(rng.NextDouble() * 2 - 1) * env * fl * amp, wrap);
        }
    }

    /// <summary>Removes the mean, scales the peak to <see cref="Peak"/> and, for a one-shot, fades the last
    /// millisecond so the end cannot click.</summary>
    public static float[] Finish(float[] buf, bool loop)
    {
        double mean = 0;
        foreach (float v in buf) mean += v;
        mean /= Math.Max(1, buf.Length);
        float peak = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] -= (float)mean;
            peak = MathF.Max(peak, MathF.Abs(buf[i]));
        }
        float k = peak > 0 ? Peak / peak : 0;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        if (!loop)
        {
            int tail = Math.Min(buf.Length, Rate / 1000);
            for (int i = 0; i < tail; i++) buf[buf.Length - 1 - i] *= (float)i / tail;
            int head = Math.Min(buf.Length, 8);
            for (int i = 0; i < head; i++) buf[i] *= (float)i / head;
        }
        return buf;
    }

    /// <summary>One-pole low-pass; run twice round a loop so it has no seam.</summary>
    public static void LowPass(float[] buf, double fc, bool loop)
    {
        double a = Math.Exp(-2 * Math.PI * fc / Rate), y = 0;
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
        {
            for (int i = 0; i < buf.Length; i++)
            {
                y = (1 - a) * buf[i] + a * y;
                if (pass == 1) buf[i] = (float)y;
            }
        }
    }

    private static void Add(float[] buf, int at, double v, bool wrap)
    {
        if (wrap)
        {
            buf[((at % buf.Length) + buf.Length) % buf.Length] += (float)v;
        }
        else if (at >= 0 && at < buf.Length)
        {
            buf[at] += (float)v;
        }
    }

    /// <summary>Band-pass biquad (direct form I).</summary>
    private sealed class Biquad
    {
        private double _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void BandPass(double f, double q)
        {
            double w = 2 * Math.PI * Math.Min(f, Rate * 0.45) / Rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2 * Math.Cos(w) / a0;
            _a2 = (1 - alpha) / a0;
        }

        public double Run(double x)
        {
            double y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
