using System.Numerics;

/// <summary>
/// The jelly's outline at rest, seen along its local y (the side that faces the camera), and the clamp that keeps a
/// written vertex inside it. The outline is stored as a radius from the grid's centre for each direction, so a
/// vertex pushed past it is pulled back along its own direction: a push along the rim slides a vertex round the
/// outline instead of pushing a spike out of it. The springs are not touched; only what the mesh shows is held in.
/// The grid's outline must be star-shaped about its centre (every ray from the centre leaves it once), as a
/// rounded rectangle is.
/// </summary>
public sealed class JellyOutline
{
    private readonly float[] _radius;
    private readonly Vector2 _centre;
    private readonly float _innerSquared;

    // The inscribed ellipse (x²/a² + z²/b² ≤ 1 about the centre, as 1/a² and 1/b²), a little inside the sampled
    // outline everywhere: points in it are held where they are, like those in the inscribed circle, and it covers
    // most of a long, rounded outline that the circle leaves to the angle's slow path.
    private readonly float _ellipseX;
    private readonly float _ellipseZ;

    // Per sector of the diamond angle (see Sector), the squared radius within which every point of the sector is
    // held where it is: a little less than the outline's smallest radius over the sector and its two neighbours.
    private readonly float[] _sectorInner = new float[Sectors];

    /// <summary>Sectors of the diamond angle, which runs from 0 to 4 once round.</summary>
    internal const int Sectors = 256;

    /// <summary>Local units a point may lie past the outline and still count as on it (float rounding).</summary>
    public const float Tolerance = 1e-5f;

    private JellyOutline(float[] radius, Vector2 centre)
    {
        _radius = radius;
        _centre = centre;
        float inner = float.MaxValue;
        foreach (float r in radius)
        {
            inner = MathF.Min(inner, r);
        }
        // Points nearer than the smallest radius are inside whatever their direction: no angle is needed there.
        _innerSquared = inner * inner * 0.999f;
        (_ellipseX, _ellipseZ) = Ellipse(radius);
        // The sampled outline runs linearly between neighbouring directions, so its least radius over a piece is
        // at one of the piece's ends: each piece lowers the sectors its angles cross.
        int n = radius.Length;
        var least = new float[Sectors];
        Array.Fill(least, float.MaxValue);
        for (int k = 0; k < n; k++)
        {
            float r = MathF.Min(radius[k], radius[(k + 1) % n]);
            int from = SectorOfAngle(BinAngle(k, n)), to = SectorOfAngle(BinAngle(k + 1, n));
            for (int sector = from; ; sector = (sector + 1) % Sectors)
            {
                least[sector] = MathF.Min(least[sector], r);
                if (sector == to)
                {
                    break;
                }
            }
        }
        // Neighbours too, for a point whose rounded diamond angle lands one sector off.
        for (int sector = 0; sector < Sectors; sector++)
        {
            float r = MathF.Min(least[sector], MathF.Min(least[(sector + 1) % Sectors],
                least[(sector + Sectors - 1) % Sectors]));
            _sectorInner[sector] = r * r * 0.998f;
        }
    }

    /// <summary>The squared radii held in per sector of the diamond angle.</summary>
    internal ReadOnlySpan<float> SectorInner => _sectorInner;

    /// <summary>
    /// The sector of a direction (dx, dz) by its diamond angle: |dz| / (|dx| + |dz|) within its quadrant, 0 to 4
    /// counter-clockwise from +x. It orders directions as their angle does, without an arctangent.
    /// </summary>
    internal static int Sector(float dx, float dz)
    {
        float q = MathF.Abs(dz) / (MathF.Abs(dx) + MathF.Abs(dz));
        float t = dx >= 0f ? (dz >= 0f ? q : 4f - q) : (dz >= 0f ? 2f - q : 2f + q);
        return Math.Clamp((int)(t * (Sectors / 4)), 0, Sectors - 1);
    }

    private static int SectorOfAngle(float angle) => Sector(MathF.Cos(angle), MathF.Sin(angle));

    // Axes from the radii along x and z; scaled down until the ellipse lies inside every pair of neighbouring
    // samples (the outline runs between them linearly), with a margin far beyond float rounding.
    private static (float X, float Z) Ellipse(float[] radius)
    {
        int n = radius.Length;
        double a = Math.Min(radius[n / 2], radius[0]);
        double b = Math.Min(radius[3 * n / 4], radius[n / 4]);
        if (!(a > 0) || !(b > 0) || n % 4 != 0)
        {
            return (float.PositiveInfinity, float.PositiveInfinity);
        }
        double scale = 1;
        for (int k = 0; k < n; k++)
        {
            double e0 = EllipseRadius(BinAngle(k, n), a, b), e1 = EllipseRadius(BinAngle(k + 1, n), a, b);
            scale = Math.Min(scale, Math.Min(radius[k], radius[(k + 1) % n]) / Math.Max(e0, e1));
        }
        scale *= 0.995;
        return ((float)(1 / (a * a * scale * scale)), (float)(1 / (b * b * scale * scale)));
    }

    private static double EllipseRadius(double angle, double a, double b)
    {
        double c = Math.Cos(angle) / a, s = Math.Sin(angle) / b;
        return 1 / Math.Sqrt(c * c + s * s);
    }

    /// <summary>1/a² and 1/b² of the inscribed ellipse about <see cref="Centre"/>; infinite when there is none.
    /// </summary>
    internal (float X, float Z) InnerEllipse => (_ellipseX, _ellipseZ);

    /// <summary>The centre in the local x–z plane.</summary>
    internal Vector2 Centre => _centre;

    /// <summary>Points whose squared distance from the centre is at most this are held where they are.</summary>
    internal float InnerSquared => _innerSquared;

    /// <summary>Directions the outline is sampled in.</summary>
    public int Directions => _radius.Length;

    /// <summary>
    /// The outline of a side × side grid listed row by row: its boundary rows and columns, walked once round in
    /// the local x–z plane. Null when the grid has fewer than 2 × 2 vertices.
    /// </summary>
    public static JellyOutline? FromGrid(ReadOnlySpan<Vector3> rest, int side, int directions = 2048)
    {
        if (side < 2 || rest.Length < side * side || directions < 8)
        {
            return null;
        }
        var ring = new List<Vector2>(4 * side);
        for (int c = 0; c < side; c++)
        {
            ring.Add(Xz(rest[c]));
        }
        for (int r = 1; r < side; r++)
        {
            ring.Add(Xz(rest[r * side + side - 1]));
        }
        for (int c = side - 2; c >= 0; c--)
        {
            ring.Add(Xz(rest[(side - 1) * side + c]));
        }
        for (int r = side - 2; r >= 1; r--)
        {
            ring.Add(Xz(rest[r * side]));
        }
        var centre = Vector2.Zero;
        foreach (var p in ring)
        {
            centre += p;
        }
        centre /= ring.Count;

        // Each direction's radius is where its ray crosses the ring; a ray crossing twice keeps the farther.
        var radius = new float[directions];
        var filled = new bool[directions];
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i] - centre;
            var b = ring[(i + 1) % ring.Count] - centre;
            var e = b - a;
            float from = Angle(a), sweep = Angle(b) - from;
            if (sweep > MathF.PI)
            {
                sweep -= 2 * MathF.PI;
            }
            else if (sweep < -MathF.PI)
            {
                sweep += 2 * MathF.PI;
            }
            float lo = MathF.Min(from, from + sweep), hi = MathF.Max(from, from + sweep);
            int first = (int)MathF.Ceiling(ToBin(lo, directions)), last = (int)MathF.Floor(ToBin(hi, directions));
            for (int k = first; k <= last; k++)
            {
                int bin = ((k % directions) + directions) % directions;
                float angle = BinAngle(k, directions);
                var u = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                float denominator = Cross(u, e);
                if (MathF.Abs(denominator) < 1e-12f)
                {
                    continue;
                }
                float r = Cross(a, e) / denominator;
                if (r > 0 && (!filled[bin] || r > radius[bin]))
                {
                    radius[bin] = r;
                    filled[bin] = true;
                }
            }
        }
        // Every direction is crossed by some edge of a closed ring; this only guards a degenerate one.
        for (int i = 0; i < directions; i++)
        {
            if (!filled[i])
            {
                radius[i] = radius[(i + directions - 1) % directions];
            }
        }
        // Sampled directions cut the ring's corners by a hair: lift the two around each ring vertex until the
        // vertex lies on the outline, so a rim at rest is never pulled in.
        foreach (var v in ring)
        {
            var d = v - centre;
            float t = ToBin(Angle(d), directions);
            int i = (int)MathF.Floor(t);
            int i0 = ((i % directions) + directions) % directions, i1 = (i0 + 1) % directions;
            float f = t - i;
            float deficit = d.Length() - (radius[i0] + (radius[i1] - radius[i0]) * f);
            if (deficit > 0)
            {
                radius[i0] += deficit;
                radius[i1] += deficit;
            }
        }
        return new JellyOutline(radius, centre);
    }

    /// <summary>The outline's radius in the direction of local point (x, z) from the centre.</summary>
    public float RadiusToward(Vector3 p)
    {
        // Between the two nearest sampled directions, linearly: continuous, so that a point the clamp placed on
        // the outline is found on it again whatever the rounding of its angle.
        int n = _radius.Length;
        float t = ToBin(Angle(Xz(p) - _centre), n);
        int i = (int)MathF.Floor(t);
        float f = t - i;
        // A power of two wraps with a mask, which is the same as the modulo for every int.
        int i0 = (n & (n - 1)) == 0 ? i & (n - 1) : ((i % n) + n) % n;
        int i1 = (n & (n - 1)) == 0 ? (i + 1) & (n - 1) : (((i + 1) % n) + n) % n;
        float r0 = _radius[i0], r1 = _radius[i1];
        return r0 + (r1 - r0) * f;
    }

    /// <summary>True when the point lies inside the outline, allowing <paramref name="slack"/> local units.</summary>
    public bool Contains(Vector3 p, float slack = 0f)
    {
        var d = Xz(p) - _centre;
        return d.LengthSquared() <= _innerSquared || d.Length() <= RadiusToward(p) + Tolerance + slack;
    }

    /// <summary>The point, or the point of the outline in its direction when it lies outside; y is kept.</summary>
    public Vector3 Clamp(Vector3 p)
    {
        var d = Xz(p) - _centre;
        float r2 = d.LengthSquared();
        // Quick tests for points well inside, which the angle's test below would leave where they are too.
        if (r2 <= _innerSquared || d.X * d.X * _ellipseX + d.Y * d.Y * _ellipseZ <= 1f
            || r2 <= _sectorInner[Sector(d.X, d.Y)])
        {
            return p;
        }
        return ClampByAngle(p);
    }

    /// <summary>
    /// <see cref="Clamp(Vector3)"/> by the outline's radius in the point's direction alone, with no quick test but
    /// the inscribed circle: the same result for every point, slower.
    /// </summary>
    internal Vector3 ClampByAngle(Vector3 p)
    {
        var d = Xz(p) - _centre;
        float r2 = d.LengthSquared();
        if (r2 <= _innerSquared)
        {
            return p;
        }
        float r = MathF.Sqrt(r2);
        float limit = RadiusToward(p);
        // A point the clamp has already placed on the outline stays exactly where it is.
        if (r <= limit + Tolerance)
        {
            return p;
        }
        var held = _centre + d * (limit / r);
        return new Vector3(held.X, p.Y, held.Y);
    }

    /// <summary>Clamps every position in place.</summary>
    public void Clamp(Span<Vector3> positions)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Clamp(positions[i]);
        }
    }

    private static Vector2 Xz(Vector3 p) => new(p.X, p.Z);

    private static float Angle(Vector2 d) => MathF.Atan2(d.Y, d.X);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // Directions are sampled at angles −π + 2π k / n; this is k for an angle, fractional between two samples.
    private static float ToBin(float angle, int n) => (angle + MathF.PI) / (2 * MathF.PI) * n;

    private static float BinAngle(int k, int n) => -MathF.PI + 2 * MathF.PI * k / n;
}
