namespace Slime.EndToEnd;

/// <summary>A rectangle of window pixels, left and top inclusive.</summary>
public readonly record struct Region(int X, int Y, int Width, int Height)
{
    public static Region Around(int x, int y, int half) => new(x - half, y - half, 2 * half, 2 * half);

    public Region Scaled(double s) =>
        new((int)(X * s), (int)(Y * s), Math.Max(1, (int)(Width * s)), Math.Max(1, (int)(Height * s)));

    public override string ToString() => $"[{X},{Y} {Width}x{Height}]";
}
