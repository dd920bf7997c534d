namespace Slime.Platform.Time;

/// <summary>Uniform random numbers from a seed, so that a run can be repeated.</summary>
public sealed class SeededRandom(int seed)
{
    private readonly Random _random = new(seed);

    /// <summary>A number in the closed range [min, max].</summary>
    public float Range(float min, float max)
    {
        // NextDouble is in [0, 1); scaling by the next float above 1 lets max itself come out.
        double t = Math.Min(1.0, _random.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }
}
