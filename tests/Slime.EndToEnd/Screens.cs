namespace Slime.EndToEnd;

/// <summary>What the screens look like at 540 × 960, in window pixels, read off their screenshots.</summary>
public static class Screens
{
    /// <summary>Icons' middles of the collection's first slimes, which follow the "+" tile of the studio.</summary>
    public static readonly (int X, int Y) StrawberryIcon = (270, 315), MetalIcon = (435, 315), HoneyIcon = (270, 512);

    /// <summary>The studio's "+" tile, first in the list.</summary>
    public static readonly (int X, int Y) PlusTile = (105, 330);

    /// <summary>The onboarding's Next button.</summary>
    public static readonly (int X, int Y) Next = (389, 845);

    /// <summary>The switches' tracks in the settings panel.</summary>
    public static readonly (int X, int Y) SoundSwitch = (397, 448), VibrationSwitch = (397, 548);

    public static bool IsRed((byte R, byte G, byte B) p) => p.R > 150 && p.R > 2 * p.G && p.R > 2 * p.B;

    public static bool IsGrey((byte R, byte G, byte B) p) =>
        Math.Abs(p.R - p.G) < 30 && Math.Abs(p.B - p.R) < 40 && p.R > 60;

    public static bool IsGreen((byte R, byte G, byte B) p) => p.G > p.R + 80 && p.G > p.B + 20;

    public static bool IsNextPink((byte R, byte G, byte B) p) => p.R > 230 && p.G < 160 && p.B > 130;

    /// <summary>
    /// The collection is on screen: its first tiles show their icons, wherever the panel's entrance has brought
    /// them, and no Next button is left.
    /// </summary>
    public static void AssertCollection(Shot shot, double scale = 1)
    {
        var png = shot.Picture;
        bool Found((int X, int Y) at, Func<(byte R, byte G, byte B), bool> test)
        {
            for (int dy = -40; dy <= 40; dy += 2)
            {
                if (test(png.At((int)(at.X * scale), (int)((at.Y + dy) * scale))))
                {
                    return true;
                }
            }
            return false;
        }
        Assert.True(Found(StrawberryIcon, IsRed), $"no strawberry icon ({shot.Path})");
        Assert.True(Found(MetalIcon, IsGrey), $"no metal icon ({shot.Path})");
        Assert.True(Found(HoneyIcon, p => p.R > 180 && p.G > 90 && p.B < 80), $"no honey icon ({shot.Path})");
        var next = png.At((int)(Next.X * scale), (int)(Next.Y * scale));
        Assert.False(IsNextPink(next), $"the onboarding's Next button is still there ({shot.Path})");
    }
}
