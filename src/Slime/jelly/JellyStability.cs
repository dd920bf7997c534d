/// <summary>
/// How many spring steps a frame's time is cut into. The step is explicit: one longer than 1/√k (k the bounce
/// speed) or 1/c (c the stiffness) overshoots, and at a slow frame — a loaded machine, the clock's 0.1 s cap — a
/// stiff slime swung past rest further every frame until it flew apart. Such a frame is taken as equal shorter
/// steps; a frame within the limit is the one step it always was, bit for bit.
/// </summary>
public static class JellyStability
{
    /// <summary>Beyond this many steps a frame is slowed down instead: a stall must not cost a stall more.</summary>
    public const int MaxSteps = 8;

    /// <summary>The number of equal steps for a frame of <paramref name="dt"/> seconds; 1 when one step is safe.</summary>
    public static int Steps(float dt, float bounceSpeed, float stiffness)
    {
        float limit = float.PositiveInfinity;
        if (bounceSpeed > 0f)
        {
            limit = 1f / MathF.Sqrt(bounceSpeed);
        }
        if (stiffness > 0f)
        {
            limit = MathF.Min(limit, 1f / stiffness);
        }
        if (!(dt > limit))
        {
            return 1;
        }
        return (int)Math.Min(MaxSteps, MathF.Ceiling(dt / limit));
    }

    /// <summary>The length of each of the frame's steps: the frame cut evenly, or capped where even that is too long.</summary>
    public static float StepLength(float dt, float bounceSpeed, float stiffness, int steps)
    {
        if (steps == 1)
        {
            return dt;
        }
        float even = dt / steps;
        float limit = MathF.Min(bounceSpeed > 0f ? 1f / MathF.Sqrt(bounceSpeed) : even,
            stiffness > 0f ? 1f / stiffness : even);
        return MathF.Min(even, limit);
    }
}
