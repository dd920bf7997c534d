using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Audio;

/// <summary>
/// The recipe of one squish sound. Everything is rendered on a circular buffer (an event that runs past the end
/// continues at the start, filters are run round the loop twice), so the clip loops without a seam by construction.
/// </summary>
/// <param name="Length">seconds, 1 to 2</param>
/// <param name="BubbleRate">small resonant bubbles per second</param>
/// <param name="BubbleLo">lowest bubble pitch, Hz</param>
/// <param name="BubbleHi">highest bubble pitch, Hz</param>
/// <param name="SquelchRate">filtered-noise squelches per second</param>
/// <param name="SquelchLo">lowest squelch band centre, Hz</param>
/// <param name="SquelchHi">highest squelch band centre, Hz</param>
/// <param name="Q">resonance of the squelch band</param>
/// <param name="Decay">0 to 1: short, wet slaps to long, sticky pulls</param>
/// <param name="Bed">level of the soft, breathing wet-noise bed</param>
/// <param name="Ring">level of the inharmonic metallic ring after each squelch</param>
/// <param name="Crackle">level of tiny crisp pops (glitter, frost, lava)</param>
/// <param name="Body">level of the low thump of each squeeze</param>
/// <param name="Air">level of the breathy hiss in each squelch</param>
/// <param name="TopHz">where the final roll-off starts: lower sounds softer, muffled</param>
/// <param name="CrackleLo">lowest crackle pitch, Hz</param>
/// <param name="CrackleHi">highest crackle pitch, Hz</param>
public sealed record Squish(double Length, double BubbleRate, double BubbleLo, double BubbleHi, double SquelchRate,
    double SquelchLo, double SquelchHi, double Q, double Decay, double Bed, double Ring, double Crackle, double Body,
    double Air, double TopHz = 6500, double CrackleLo = 3000, double CrackleHi = 7000)
{
    public const double PeakDbfs = -3.0;

    public double[] Render(ulong seed)
    {
        int rate = Wav.Rate, n = (int)Math.Round(Length * rate);
        var buf = new double[n];
        var rng = Rng.For(seed, "squish");

        int squelches = Math.Max(2, (int)Math.Round(SquelchRate * Length));
        var starts = new int[squelches];
        for (int i = 0; i < squelches; i++)
            starts[i] = DMath.Mod((int)((i + rng.Range(-0.3, 0.3)) * n / squelches), n);

        foreach (int st in starts)
        {
            double amp = rng.Range(0.6, 1.0);
            double dur = (0.06 + 0.24 * Decay) * rng.Range(0.75, 1.3);
            double f0 = DMath.Exp(DMath.Lerp(DMath.Log(SquelchLo), DMath.Log(SquelchHi), rng.Next()));
            double f1 = f0 * (rng.Next() < 0.7 ? rng.Range(0.5, 0.85) : rng.Range(1.1, 1.5));
            double flutter = rng.Range(16, 38), fph = rng.Range(0, DMath.TwoPi);
            Squelch(buf, st, dur, f0, f1, amp, flutter, fph, Rng.For(seed ^ (ulong)st, "noise"));
            if (Body > 0) Tone(buf, st + (int)(0.004 * rate), rng.Range(60, 140), -0.35, rng.Range(0.045, 0.09), Body * amp * 0.9);
            if (Ring > 0)
                foreach (double ratio in new[] { 1.0, 2.756, 5.404 })
                    Tone(buf, st, SquelchLo * 0.9 * ratio * rng.Range(0.98, 1.02), 0, 0.32 / ratio, Ring * 0.25 / ratio);
        }

        int bubbles = (int)Math.Round(BubbleRate * Length);
        for (int i = 0; i < bubbles; i++)
        {
            // Most bubbles follow a squelch closely: the air the squeeze pushed through the goo.
            int at = rng.Next() < 0.65
                ? starts[rng.Int(squelches)] + (int)(rng.Range(0, 0.18) * rate)
                : rng.Int(n);
            double f = DMath.Exp(DMath.Lerp(DMath.Log(BubbleLo), DMath.Log(BubbleHi), rng.Next()));
            double tau = rng.Range(0.008, 0.03);
            double a = rng.Range(0.18, 0.5) * DMath.Sqrt(BubbleLo / f);
            Tone(buf, at, f, rng.Range(0.1, 0.7), tau, a);
        }

        int pops = (int)Math.Round(Crackle * 90 * Length);
        for (int i = 0; i < pops; i++)
            Tone(buf, rng.Int(n), rng.Range(CrackleLo, CrackleHi), rng.Range(-0.2, 0.2), rng.Range(0.0008, 0.002), rng.Range(0.05, 0.25) * Crackle);

        if (Bed > 0) AddBed(buf, rng, starts);

        // Soft-clip for density, then roll off the top (two one-pole stages) so nothing is harsh or clicky.
        Normalise(buf);
        for (int i = 0; i < n; i++) buf[i] = DMath.Tanh(1.6 * buf[i]) / DMath.Tanh(1.6);
        OnePoleLowpassCircular(buf, TopHz);
        OnePoleLowpassCircular(buf, TopHz * 9000 / 6500);
        Normalise(buf);
        return buf;
    }

    /// <summary>Noise through a resonant band-pass sweeping from f0 to f1, with a sticky flutter, plus a second
    /// formant and a breath of hiss.</summary>
    void Squelch(double[] buf, int start, double dur, double f0, double f1, double amp, double flutter, double fph, Rng noise)
    {
        int rate = Wav.Rate, len = (int)(dur * 2.2 * rate);
        double attack = 0.004 + 0.012 * Decay, tau = dur * 0.4;
        var bp1 = new Biquad(); var bp2 = new Biquad(); var hiss = new Biquad();
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / rate;
            if ((i & 15) == 0)
            {
                double k = DMath.Clamp01(t / dur), f = f0 * DMath.Pow(f1 / f0, k);
                bp1.BandPass(f, Q); bp2.BandPass(f * 2.1, Q * 1.3); hiss.BandPass(4200, 0.8);
            }
            double env = (1 - DMath.Exp(-t / attack)) * DMath.Exp(-t / tau);
            double fl = 1 + 0.55 * DMath.Sin(DMath.TwoPi * flutter * t + fph);
            double w = noise.Next() * 2 - 1;
            double s = bp1.Run(w) * 1.0 + bp2.Run(w) * 0.45 + hiss.Run(w) * Air * 0.6;
            buf[(start + i) % buf.Length] += s * env * fl * amp * 1.6;
        }
    }

    /// <summary>A decaying sine whose pitch glides by the given fraction over its life (bubbles rise, thumps fall).</summary>
    static void Tone(double[] buf, int start, double f, double glide, double tau, double amp)
    {
        int rate = Wav.Rate, len = (int)(tau * 7 * rate);
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / rate;
            double env = (1 - DMath.Exp(-t / Math.Min(0.0015, tau * 0.15))) * DMath.Exp(-t / tau);
            phase += DMath.TwoPi * f * (1 + glide * Math.Min(1, t / (tau * 3))) / rate;
            buf[DMath.Mod(start + i, buf.Length)] += DMath.Sin(phase) * env * amp;
        }
    }

    /// <summary>A low, breathing wet noise under everything, swelling with each squeeze.</summary>
    void AddBed(double[] buf, Rng rng, int[] starts)
    {
        int n = buf.Length;
        var noise = new double[n];
        for (int i = 0; i < n; i++) noise[i] = rng.Next() * 2 - 1;
        var bp = new Biquad(); bp.BandPass(Math.Sqrt(SquelchLo * SquelchHi) * 0.55, 0.9);
        var bed = new double[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++) { double y = bp.Run(noise[i]); if (pass == 1) bed[i] = y; }
        var swell = new double[n];
        foreach (int st in starts)
            for (int i = 0; i < n; i++)
            {
                double d = DMath.WrapDelta(i - st, n) / Wav.Rate;
                swell[i] += DMath.Exp(-(d - 0.05) * (d - 0.05) / 0.01);
            }
        for (int i = 0; i < n; i++) buf[i] += bed[i] * Bed * 0.5 * (0.3 + 0.7 * Math.Min(1, swell[i]));
    }

    static void OnePoleLowpassCircular(double[] buf, double fc)
    {
        double a = DMath.Exp(-DMath.TwoPi * fc / Wav.Rate), y = 0;
        var o = new double[buf.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < buf.Length; i++) { y = (1 - a) * buf[i] + a * y; if (pass == 1) o[i] = y; }
        Array.Copy(o, buf, buf.Length);
    }

    /// <summary>Removes the mean (no DC) and scales the peak to <see cref="PeakDbfs"/>.</summary>
    static void Normalise(double[] buf)
    {
        double mean = 0;
        foreach (double v in buf) mean += v;
        mean /= buf.Length;
        double peak = 0;
        for (int i = 0; i < buf.Length; i++) { buf[i] -= mean; peak = Math.Max(peak, Math.Abs(buf[i])); }
        double k = DMath.Pow(10, PeakDbfs / 20) / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>RBJ biquad (direct form I).</summary>
    sealed class Biquad
    {
        double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public void BandPass(double f, double q)
        {
            double w = DMath.TwoPi * Math.Min(f, Wav.Rate * 0.45) / Wav.Rate, alpha = DMath.Sin(w) / (2 * q), a0 = 1 + alpha;
            _b0 = alpha / a0; _b1 = 0; _b2 = -alpha / a0; _a1 = -2 * DMath.Cos(w) / a0; _a2 = (1 - alpha) / a0;
        }

        public double Run(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
