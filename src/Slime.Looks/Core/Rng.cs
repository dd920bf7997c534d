namespace Slime.ContentBaker.Core;

/// <summary>SplitMix64: a small, fast generator whose sequence is fixed by its seed on every machine.</summary>
public sealed class Rng
{
    ulong _state;

    public Rng(ulong seed) => _state = seed;

    /// <summary>A generator for a named stream, so that adding a draw in one place does not shift another.</summary>
    public static Rng For(ulong seed, string stream)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in stream) { h ^= c; h *= 1099511628211UL; }
        return new Rng(seed ^ h);
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1) with 53 bits.</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);
    public double Range(double a, double b) => a + (b - a) * Next();
    public int Int(int n) => (int)(NextULong() % (ulong)n);
    /// <summary>Roughly normal, mean 0 and deviation 1 (sum of uniforms: no transcendental functions).</summary>
    public double Gauss() { double s = 0; for (int i = 0; i < 6; i++) s += Next(); return (s - 3) * 1.4142135623730951; }
}
