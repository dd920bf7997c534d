/*
 * Builds one texture per method: a colour and a height for each point. Each method makes a Noise
 * from the seed and hands Surface.Each a function of (u, v); inside it, coordinates are mostly
 * bent by Warp first, and noise read there gives a pattern. The same pattern values feed both
 * colour and height, so the relief follows the picture. Frost and Foam then stamp details over
 * that base with random draws from Rng, where the order of draws and stamps is part of the result.
 */
using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Looks;

/// <summary>Base textures of the flow slimes: patterns with strong shapes, so that the flow map's bending shows.</summary>
public static class FlowLooks
{
    /// <summary>
    /// Both shifts come from the same noise, so the second is read at an offset point; with equal
    /// shifts a point could move only along the diagonal. With amount 0.06, noise of 0.5 moves a
    /// point by 0.03.
    /// </summary>
    static (double, double) Warp(Noise n, double u, double v, int period, double amount, int oct = 4) =>
        (u + amount * n.Fbm(u, v, period, oct), v + amount * n.Fbm(u + 0.41, v + 0.73, period, oct));

    /// <summary>Lava: dark cooling crust split by glowing orange cracks, with molten pools.</summary>
    public static Surface Lava(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 3, 0.06);
            var (f1, f2, id) = n.Worley(wu, wv, 6, 0.95, 3);
            var (g1, g2, _) = n.Worley(wu, wv, 13, 0.9, 9);
            // The gap between the nearest and second nearest cell point is 0 on a cell border, so
            // each term peaks there and dies away inside. Where borders of both layers meet, crack
            // is 1.45, which is why heat is clamped.
            double crack = DMath.Exp(-(f2 - f1) * 9) + 0.45 * DMath.Exp(-(g2 - g1) * 14);
            double pool = DMath.Smooth(0.25, 0.75, n.Fbm(u, v, 2, 4) * 0.5 + 0.5);
            double heat = DMath.Clamp01(crack * 0.9 + pool * 0.55);
            double crust = n.Fbm(u, v, 8, 4) * 0.5 + 0.5;
            Col rock = Col.Mix(Col.Hex("#1A0B08"), Col.Hex("#3D1C14"), crust * 0.8 + ((id & 7) / 7.0) * 0.2);
            Col hot = Col.Ramp(heat, Col.Hex("#3A0500"), Col.Hex("#B81A00"), Col.Hex("#FF6A00"), Col.Hex("#FFC53A"), Col.Hex("#FFF3B0"));
            Col c = Col.Mix(rock, hot, DMath.Smooth(0.15, 0.55, heat));
            // Heat lowers the surface: the hottest parts sit 0.4 below cold crust, so cracks read
            // as grooves.
            return (c, 0.6 - 0.4 * heat + 0.1 * crust);
        });
        return s;
    }

    /// <summary>Caramel: cream and caramel folded together, with chocolate ribbons.</summary>
    public static Surface Caramel(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.2, 5);
            // The factors of u and v are whole numbers, so a step of 1 in either adds whole turns
            // and the sine's stripes meet at the texture's edge. Keep them whole when changing
            // direction or count.
            double a = DMath.Sin(DMath.TwoPi * (1 * u + 2 * v) + 5.5 * n.Fbm(wu, wv, 2, 5));
            double b = DMath.Sin(DMath.TwoPi * (2 * u - 1 * v) + 6 * n.Fbm(wv, wu, 2, 5));
            double t = 0.5 + 0.5 * a;
            Col c = Col.Ramp(t, Col.Hex("#9A4F14"), Col.Hex("#D48A35"), Col.Hex("#F2C27A"), Col.Hex("#FFF0D6"));
            double choc = DMath.Smooth(0.82, 0.95, b);
            c = Col.Mix(c, Col.Hex("#4A230F"), choc * 0.9);
            double gloss = DMath.Pow(1 - Math.Abs(a), 14);
            c = c.Screen(Col.Grey(1), gloss * 0.35);
            return (c, 0.4 + 0.3 * t - 0.1 * choc);
        });
        return s;
    }

    /// <summary>Lagoon: turquoise water with a dancing caustic net.</summary>
    public static Surface Lagoon(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.05);
            var (a1, a2, _) = n.Worley(wu, wv, 7, 1, 1);
            var (b1, b2, _) = n.Worley(wu + 0.37, wv + 0.11, 9, 1, 2);
            double ca = DMath.Exp(-(a2 - a1) * 10), cb = DMath.Exp(-(b2 - b1) * 12);
            // The product term counts only where both nets are bright, so crossings flare. With ca
            // and cb at 0.5 the sum is 0.4 + 0.3 + 0.375 = 1.075, cut to 1.
            double caustic = Math.Min(1, ca * 0.8 + cb * 0.6 + ca * cb * 1.5);
            double depth = n.Fbm(u, v, 2, 4) * 0.5 + 0.5;
            Col c = Col.Ramp(depth, Col.Hex("#034C6E"), Col.Hex("#0B8FA6"), Col.Hex("#34D1C8"));
            c = c.Screen(Col.Hex("#DFFFFA"), caustic * 0.75);
            return (c, 0.4 + 0.35 * caustic);
        });
        return s;
    }

    /// <summary>Rainbow: saturated bands of every hue, swirled (the hue shader turns them further).</summary>
    public static Surface Rainbow(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.15, 5);
            double w = n.Fbm(wu, wv, 2, 5);
            double hue = DMath.Fract(u + v + 0.45 * w);
            double band = 0.5 + 0.5 * DMath.Sin(DMath.TwoPi * (3 * u + 3 * v) + 4 * w);
            Col c = Col.Hsv(hue, 0.62 + 0.2 * band, 0.93);
            c = c.Screen(Col.Grey(1), DMath.Pow(band, 10) * 0.45);
            return (c, 0.4 + 0.2 * band);
        });
        return s;
    }

    /// <summary>Opal: milky stone with patches of iridescent colour.</summary>
    public static Surface Opal(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 3, 0.09);
            var (f1, f2, id) = n.Worley(wu, wv, 9, 1, 4);
            double cellHue = (id & 1023) / 1024.0;
            // Each cell starts from its own hue, and wu + wv makes it drift across the stone. The
            // sum is passed on unwrapped and can go well past 1, so this relies on Col.Hsv
            // treating hue as cyclic.
            double hue = cellHue + 0.3 * n.Fbm(wu * 2, wv * 2, 4, 3) + (wu + wv);
            // Zero on cell borders and at its full strength from a gap of 0.35, so milk shows as
            // soft seams between the patches.
            double fire = DMath.Smooth(0.0, 0.35, f2 - f1) * (0.55 + 0.45 * (n.Fbm(u, v, 6, 3) * 0.5 + 0.5));
            Col play = Col.Hsv(hue, 0.55, 1);
            Col milk = Col.Mix(Col.Hex("#E9EEF8"), Col.Hex("#D3DCEF"), n.Fbm(u, v, 3, 4) * 0.5 + 0.5);
            Col c = Col.Mix(milk, play, fire * 0.75);
            return (c, 0.45 + 0.15 * fire);
        });
        return s;
    }

    /// <summary>Neon: glowing tubes of light winding over a dark violet ground.</summary>
    public static Surface Neon(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.12);
            double p1 = n.Perlin(wu, wv, 3) + 0.5 * n.Perlin(wu, wv, 6);
            double p2 = n.Perlin(wu + 0.5, wv + 0.25, 4) + 0.5 * n.Perlin(wu, wv + 0.5, 8);
            // The tubes run along the lines where p1 is 0. The same value gives a narrow core and
            // a wide halo: at p1 = 0.05, l1 is about 0.35 and g1 still about 0.93.
            double l1 = DMath.Exp(-p1 * p1 * 420), g1 = DMath.Exp(-p1 * p1 * 30);
            double l2 = DMath.Exp(-p2 * p2 * 520), g2 = DMath.Exp(-p2 * p2 * 40);
            Col c = Col.Mix(Col.Hex("#0B0418"), Col.Hex("#1C0A33"), n.Fbm(u, v, 2, 3) * 0.5 + 0.5);
            Col ca = Col.Hsv(0.52 + 0.1 * n.Fbm(u, v, 2, 2), 0.85, 1), cb = Col.Hsv(0.88 + 0.08 * n.Fbm(v, u, 2, 2), 0.8, 1);
            c = c + ca * (g1 * 0.55) + cb * (g2 * 0.5);
            c = c.Screen(Col.Mix(ca, Col.Grey(1), 0.6), l1).Screen(Col.Mix(cb, Col.Grey(1), 0.6), l2);
            return (c.Clamp(), 0.3 + 0.5 * Math.Max(g1, g2));
        });
        return s;
    }

    /// <summary>Pearl: luminous near-white with soft sheen swirls (made to be tinted).</summary>
    public static Surface Pearl(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.25, 5);
            double w = n.Fbm(wu, wv, 2, 5);
            double sheen = 0.5 + 0.5 * DMath.Sin(DMath.TwoPi * (1 * u + 1 * v) + 6 * w);
            double fine = n.Fbm(u, v, 8, 3) * 0.5 + 0.5;
            double g = 0.72 + 0.22 * sheen + 0.05 * fine;
            // Red and blue swing slightly around g as sheen changes. With sheen and fine at 1, g
            // is 0.99 and blue 1.03, hence the Clamp below.
            Col c = new Col(g + 0.03 * DMath.Sin(DMath.TwoPi * sheen), g, g + 0.04 * DMath.Cos(DMath.TwoPi * sheen));
            c = c.Screen(Col.Grey(1), DMath.Pow(sheen, 12) * 0.6);
            return (c.Clamp(), 0.4 + 0.25 * sheen);
        });
        return s;
    }

    /// <summary>Frost: faceted ice crystals, hairline cracks and glints (made to be tinted).</summary>
    public static Surface Frost(ulong seed)
    {
        var n = new Noise((uint)seed); var rng = Rng.For(seed, "frost");
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 4, 0.03);
            var (f1, f2, id, ox, oy) = n.WorleyVec(wu, wv, 11, 1, 6);
            var (g1, g2, _) = n.Worley(wu, wv, 27, 1, 8);
            // Each crystal is a flat cut face: its brightness slopes across it in its own direction.
            double ang = (id & 1023) / 1024.0 * DMath.TwoPi;
            double slope = ox * DMath.Cos(ang) + oy * DMath.Sin(ang);
            // Separate bits of id serve as independent random numbers for the crystal: the low 10
            // set the slope's direction, the next 8 shift brightness by up to 0.125 either way,
            // and the 8 after those turn the needles.
            double facet = DMath.Clamp01(0.55 + 0.6 * slope + 0.25 * (((id >> 10) & 255) / 255.0 - 0.5));
            double edge = DMath.Exp(-(f2 - f1) * 22), fineEdge = DMath.Exp(-(g2 - g1) * 30);
            // Frost needles: fine ridges running in one direction per crystal.
            double na = ((id >> 18) & 255) / 255.0 * DMath.Pi;
            double needles = DMath.Pow(n.Ridged(wu + 0.3 * DMath.Cos(na) * ox, wv + 0.3 * DMath.Sin(na) * oy, 24, 2), 3);
            double g = 0.6 + 0.3 * facet + 0.08 * needles;
            Col c = new Col(g * 0.95, g * 0.985, g);
            c = c.Screen(Col.Grey(1), edge * 0.75 + fineEdge * 0.25 + needles * 0.12);
            return (c.Clamp(), 0.5 + 0.25 * facet + 0.15 * edge + 0.03 * needles);
        });
        for (int i = 0; i < 60; i++)
            Paint.Flare(s, rng.Range(0, Surface.Size), rng.Range(0, Surface.Size), rng.Range(4, 10), Col.Grey(1), 0.85, 0.4);
        return s;
    }

    /// <summary>Matcha foam: a creamy froth packed with bubbles, big ones first, small ones filling the gaps
    /// (made to be tinted).</summary>
    public static Surface Foam(ulong seed)
    {
        var n = new Noise((uint)seed); var rng = Rng.For(seed, "foam");
        var s = new Surface();
        s.Each((u, v) =>
        {
            double t = n.Fbm(u, v, 3, 5) * 0.5 + 0.5;
            return (new Col(0.8 + 0.14 * t, (0.8 + 0.14 * t) * 0.99, (0.8 + 0.14 * t) * 0.95), 0.4 + 0.2 * t);
        });
        var sizes = new double[520];
        // The power favours small bubbles: a draw of 0.5 gives 2.5 + 16 * 0.19, about 5.5, where
        // the largest come near 18.5.
        for (int i = 0; i < sizes.Length; i++) sizes[i] = 2.5 + 16 * DMath.Pow(rng.Next(), 2.4);
        Array.Sort(sizes);
        Array.Reverse(sizes);
        foreach (double r in sizes)
        {
            double cx = rng.Range(0, Surface.Size), cy = rng.Range(0, Surface.Size);
            Surface.Around(cx, cy, r + 2, (x, y, dx, dy) =>
            {
                double d = Math.Sqrt(dx * dx + dy * dy) / r;
                // Multiplying by r turns the relative distance back into a length, so the soft
                // edge is equally wide on large and small bubbles, with half cover at the rim. For
                // r = 10 and d = 1.02, cov is 0.3.
                double cov = DMath.Clamp01((1 - d) * r + 0.5);
                double ring = DMath.Exp(-(d - 0.93) * (d - 0.93) * 140) * 0.55 + DMath.Smooth(1.25, 1.0, d) * (1 - cov) * 0.3;
                // Painted before the return below because the outer shadow lies beyond the rim:
                // for r = 10 and d = 1.1, cov is 0 but ring is not.
                s.Paint(x, y, Col.Grey(0.42), ring);
                if (cov <= 0) return;
                double sx = dx / r + 0.35, sy = dy / r + 0.4;
                double specular = DMath.Smooth(0.3, 0.08, Math.Sqrt(sx * sx + sy * sy));
                s.Paint(x, y, Col.Grey(0.97), cov * 0.45 * DMath.Smooth(0.9, 0.3, d));
                s.Paint(x, y, Col.Grey(1), specular * cov);
                // A dome from 0.5 at the rim to 0.85 in the middle. The soft edge reaches slightly
                // past d = 1, where 1 - d * d is negative; without Max the root would be NaN.
                s.LiftHeight(x, y, 0.5 + 0.35 * Math.Sqrt(Math.Max(0, 1 - d * d)), cov * 0.8);
            });
        }
        return s;
    }
}
