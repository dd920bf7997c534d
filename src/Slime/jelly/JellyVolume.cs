using System.Numerics;

/// <summary>
/// A layer over the springs that keeps a pressed jelly's volume: the depth a press takes out of the surface rises
/// again in a soft ring around the dent. It reads only the positions the springs reached and their rest heights,
/// and moves only the mesh's copy of them, so the springs run exactly as without it.
/// </summary>
internal sealed class JellyVolume
{
    // Reach of the ring, as a share of the grid's side: a few times a finger's dent at the shipped sizes.
    private const float ReachOfSide = 0.2f;

    // A press sinks the whole jelly a little (the impulse never reaches zero), which no nearby ring can hold; the
    // ring is scaled to carry the share of all that depth, but never beyond this many times its own height.
    private const float MostGain = 4f;

    private float[] _depth = [];
    private float[] _spread = [];

    /// <summary>
    /// Raises <paramref name="mesh"/> (the written positions) in a ring around the dents: the depth pressed in
    /// nearby, spread by a tent filter over the grid, less the depth at the point itself, so that a dent keeps its
    /// shape and only its surroundings rise; scaled so that the ring holds <paramref name="share"/> of the depth
    /// pressed in. A grid of side × side vertices, rows one after another.
    /// </summary>
    public void Raise(ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> restHeights, Span<Vector3> mesh, int side,
        float share)
    {
        int n = side * side;
        if (side < 2 || positions.Length < n || restHeights.Length < n || mesh.Length < n)
        {
            return;
        }
        if (_depth.Length != n)
        {
            _depth = new float[n];
            _spread = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            _depth[i] = MathF.Max(0f, restHeights[i] - positions[i].Y);
        }
        int reach = Math.Max(1, (int)(side * ReachOfSide));
        // Two box passes each way make a tent; the window counts its full width at the edges, so depth pressed
        // near the rim spills partly off the grid instead of piling up there.
        Box(_depth, _spread, side, reach, 1, side);
        Box(_spread, _depth, side, reach, side, 1);
        Box(_depth, _spread, side, reach, 1, side);
        Box(_spread, _depth, side, reach, side, 1);
        double pressed = 0, ring = 0;
        for (int i = 0; i < n; i++)
        {
            float own = MathF.Max(0f, restHeights[i] - positions[i].Y);
            pressed += own;
            _spread[i] = MathF.Max(0f, _depth[i] - own);
            ring += _spread[i];
        }
        if (!(ring > 0))
        {
            return;
        }
        float gain = (float)Math.Min(share * pressed / ring, MostGain * share);
        for (int i = 0; i < n; i++)
        {
            mesh[i].Y += gain * _spread[i];
        }
    }

    // A running-sum box of width 2 × reach + 1 along lines of `side` values, `step` apart, lines `next` apart.
    private static void Box(float[] from, float[] to, int side, int reach, int step, int next)
    {
        float width = 2 * reach + 1;
        for (int line = 0; line < side; line++)
        {
            int start = line * next;
            float sum = 0f;
            for (int k = 0; k <= reach && k < side; k++)
            {
                sum += from[start + k * step];
            }
            for (int k = 0; k < side; k++)
            {
                to[start + k * step] = sum / width;
                int enter = k + reach + 1, leave = k - reach;
                if (enter < side)
                {
                    sum += from[start + enter * step];
                }
                if (leave >= 0)
                {
                    sum -= from[start + leave * step];
                }
            }
        }
    }
}
