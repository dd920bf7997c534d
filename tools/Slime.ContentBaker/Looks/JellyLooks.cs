/*
 * Paints a colour and a height for one texture per method, in layers. A noise-driven base goes
 * down first through Surface.Each; Jam, Fur, Honey, Glitter, Galaxy and Candy then stamp seeds,
 * strands, bubbles, flakes, stars or sprinkles over it, so later stamps land on top of earlier
 * ones. The stamps take positions, sizes and colours from one Rng per method, in a fixed order of
 * draws: adding, dropping or moving a draw changes what is stamped after it. Metal, Marble and
 * Clouds use noise alone, and Metal also fills a separate icon picture.
 */
using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Looks;

/// <summary>Base textures of the jelly slimes. Heights are in [0, 1]; the normal map is derived from them.</summary>
public static class JellyLooks
{
    /// <summary>
    /// Callers feed the bent point into further noise, which draws plain blobs out into folds.
    /// amount sets how far points move: 0.28 with noise of 0.5 shifts one by 0.14.
    /// </summary>
    static (double, double) Warp(Noise n, double u, double v, int period, double amount, int oct = 4) =>
        (u + amount * n.Fbm(u, v, period, oct), v + amount * n.Fbm(u + 0.41, v + 0.73, period, oct));

    /// <summary>Strawberry jam: warm red depth, fruit pulp, golden seeds, trapped bubbles.</summary>
    public static Surface Jam(ulong seed)
    {
        var n = new Noise((uint)seed); var rng = Rng.For(seed, "jam");
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 3, 0.12);
            double t = n.Fbm(wu, wv, 4, 6) * 0.5 + 0.5;
            var (f1, _, id) = n.Worley(wu, wv, 7, 0.9, 5);
            // Three of the four values of id's low two bits make a chunk; the other cells stay
            // plain jam. The edges given to Smooth run backwards, so pulp is full up to f1 = 0.18
            // and gone from 0.42.
            bool chunk = (id & 3) != 0;
            double pulp = chunk ? DMath.Smooth(0.42, 0.18, f1) : 0;
            double fib = n.Perlin(wu * 3, wv * 3, 48) * 0.5 + 0.5;
            Col c = Col.Ramp(t, Col.Hex("#4A0410"), Col.Hex("#8E0A1E"), Col.Hex("#D2182E"), Col.Hex("#FF5A5C"));
            Col pc = Col.Mix(Col.Hex("#B0061F"), Col.Hex("#FF3D4E"), fib);
            c = Col.Mix(c, pc, pulp * 0.75);
            double glow = DMath.Smooth(0.55, 0.95, t);
            c = c.Screen(Col.Hex("#FF8A8A"), glow * 0.25);
            return (c, 0.35 + 0.25 * t + 0.2 * pulp + 0.05 * fib * pulp);
        });
        // Seeds: small golden teardrops, each with a dark socket in the jam around it.
        for (int i = 0; i < 170; i++)
        {
            double cx = rng.Range(0, Surface.Size), cy = rng.Range(0, Surface.Size), ang = rng.Range(0, DMath.TwoPi);
            double a = rng.Range(2.6, 3.8), b = a * rng.Range(0.5, 0.65);
            double ca = DMath.Cos(ang), sa = DMath.Sin(ang);
            Col seedCol = Col.Mix(Col.Hex("#F2C14E"), Col.Hex("#E8A23A"), rng.Next());
            Surface.Around(cx, cy, a * 2.2, (x, y, dx, dy) =>
            {
                double px = (dx * ca + dy * sa), py = (-dx * sa + dy * ca);
                double tear = px > 0 ? 1 + px / a * 0.45 : 1; // narrower at one end
                // e is 1 on the outline. At px = a / 2 tear is 1.225, so py counts for more and
                // the outline lies closer to the axis there than at px = -a / 2.
                double e = Math.Sqrt(px * px / (a * a) + py * py * tear * tear / (b * b));
                double halo = DMath.Smooth(2.0, 1.0, e);
                // The dark socket comes before the return because it reaches out to e = 2, well
                // beyond the seed's own cover, and before the seed so that the seed is painted
                // over it.
                s.Paint(x, y, Col.Hex("#3A0008"), halo * 0.45);
                double cov = DMath.Clamp01((1 - e) * b * 1.4 + 0.5);
                if (cov <= 0) return;
                Col c = Col.Mix(Col.Hex("#7A4A12"), seedCol, DMath.Smooth(1.0, 0.4, e));
                double hx = px / a + 0.35, hy = py / b + 0.45;
                c = c.Screen(Col.Grey(1), DMath.Smooth(0.5, 0.1, Math.Sqrt(hx * hx + hy * hy)) * 0.8);
                s.Paint(x, y, c, cov);
                // Max is needed because the soft edge covers points with e a little over 1, where
                // the root of a negative number would be NaN.
                s.LiftHeight(x, y, 0.75 + 0.2 * Math.Sqrt(Math.Max(0, 1 - e * e)), cov);
            });
        }
        for (int i = 0; i < 60; i++)
        {
            double r = 2.5 + 11 * DMath.Pow(rng.Next(), 2.2);
            Paint.Bubble(s, rng.Range(0, Surface.Size), rng.Range(0, Surface.Size), r, Col.Hex("#FF9AA2"));
        }
        return s;
    }

    /// <summary>Liquid metal: a softly rippled chrome. The texture is the metal's own tint, nearly white with fine
    /// brushed streaks: the window mirrors its surroundings in it. The icon, which mirrors nothing, gets a picture
    /// of such a reflection: a bright sky over a dark floor, the horizon line between them.</summary>
    public static Surface Metal(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface { IconColor = new Img(Surface.Size, Surface.Size) };
        // A local function because each texel reads this field five times: once for its own height
        // and four times around it for the slope.
        double H(double u, double v) { var (wu, wv) = Warp(n, u, v, 2, 0.1, 3); return n.Fbm(wu, wv, 2, 3, 0.4); }
        s.Each((u, v) =>
        {
            double h = H(u, v), e = 1.0 / 1024;
            // Central differences: the height change across 2e, divided by 2e. The step is a fixed
            // 1/1024 of the texture, so the slope does not depend on Surface.Size.
            double gx = (H(u + e, v) - H(u - e, v)) / (2 * e), gy = (H(u, v + e) - H(u, v - e)) / (2 * e);
            double nx = -gx * 0.022, ny = -gy * 0.022, nl = Math.Sqrt(nx * nx + ny * ny + 1);
            nx /= nl; ny /= nl;
            // A flat spot gives about 0.5. An ny of -0.2 adds 0.18 and moves towards the bright
            // sky end; a positive ny moves towards the dark floor.
            double t = DMath.Clamp01(0.5 - ny * 0.9 + nx * 0.25 + 0.04 * n.Fbm(u, v, 4, 3));
            Col r = Col.Ramp(t, Col.Hex("#4A505C"), Col.Hex("#8A93A3"), Col.Hex("#C4CCDA"), Col.Hex("#E2E8F2"), Col.Hex("#FFFFFF"));
            // The horizon line: brightness drops to 40% at t = 0.46 and recovers fast on both
            // sides; 0.05 away the factor is already about 0.78.
            r = r * (1 - 0.6 * DMath.Exp(-(t - 0.46) * (t - 0.46) / 0.0025));
            double streak = n.Fbm(u, v, 3, 4, 0.6, 160) * 0.5 + n.Perlin(u, v, 8, 400) * 0.5;
            // The icon's texel for (u, v). Min keeps a u or v of 1 from giving the index Size, one
            // past the end.
            int x = Math.Min(Surface.Size - 1, (int)(u * Surface.Size)), y = Math.Min(Surface.Size - 1, (int)(v * Surface.Size));
            s.IconColor[x, y] = (r * (1 + 0.06 * streak)).Clamp().WithA(1);
            Col c = Col.Mix(Col.Hex("#D6DBE4"), Col.Hex("#EEF1F6"), 0.5 + 0.5 * n.Fbm(u + 0.3, v, 2, 3));
            c = c * (1 + 0.035 * streak);
            return (c.Clamp(), 0.5 + 0.3 * h + 0.01 * streak);
        });
        return s;
    }

    /// <summary>Fur: thousands of soft strands that follow a slowly turning direction field.</summary>
    public static Surface Fur(ulong seed)
    {
        var n = new Noise((uint)seed); var rng = Rng.For(seed, "fur");
        var s = new Surface();
        Col root = Col.Hex("#7B3F86"), mid = Col.Hex("#E58FC8"), tip = Col.Hex("#FFE3F4");
        s.Each((u, v) =>
        {
            double t = n.Fbm(u, v, 4, 4) * 0.5 + 0.5;
            return (Col.Mix(Col.Hex("#4B2358"), root, t), 0.1 + 0.1 * t);
        });
        double Angle(double u, double v) => 0.9 + 1.6 * n.Fbm(u, v, 2, 3);
        const int N = 15000;
        for (int i = 0; i < N; i++)
        {
            double x = rng.Range(0, Surface.Size), y = rng.Range(0, Surface.Size);
            double len = rng.Range(16, 34), width = rng.Range(0.8, 1.35);
            double shade = rng.Range(0.8, 1.15), hue = rng.Range(-0.08, 0.08);
            // The direction field is read only here, at the root. After that the strand bends by
            // its own curl, at most 0.03 per step, or about 1 radian over the longest strand.
            double ang = Angle(x / Surface.Size, y / Surface.Size) + rng.Range(-0.25, 0.25);
            double curl = rng.Range(-0.03, 0.03);
            // k stops at the whole part of len, so t never passes 1: a len of 16.5 gives 17
            // stamps, k = 0 to 16.
            for (int k = 0; k <= (int)len; k++)
            {
                double t = k / len;
                Col c = t < 0.5 ? Col.Mix(root, mid, t * 2) : Col.Mix(mid, tip, (t - 0.5) * 2);
                c = new Col(c.R * shade * (1 + hue), c.G * shade, c.B * shade * (1 - hue)).Clamp();
                double w = width * (1 - 0.55 * t), hh = 0.25 + 0.7 * t;
                double px = x, py = y;
                Surface.Around(px, py, w + 0.8, (xx, yy, dx, dy) =>
                {
                    double d = Math.Sqrt(dx * dx + dy * dy);
                    double a = DMath.Clamp01(w + 0.5 - d) * 0.9;
                    if (a <= 0) return;
                    s.Paint(xx, yy, c, a);
                    s.LiftHeight(xx, yy, hh, a);
                });
                // The step is scaled by K because x and y are surface positions. They are not
                // wrapped here, so a strand can run past the edge and Around has to accept centres
                // outside 0 to Size.
                x += DMath.Cos(ang) * Surface.K; y += DMath.Sin(ang) * Surface.K; ang += curl;
            }
        }
        return s;
    }

    /// <summary>Honey: amber depth with slow flow lines and tiny golden bubbles.</summary>
    public static Surface Honey(ulong seed)
    {
        var n = new Noise((uint)seed); var rng = Rng.For(seed, "honey");
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.22, 5);
            double t = n.Fbm(wu, wv, 3, 5) * 0.5 + 0.5;
            double flow = DMath.Sin(DMath.TwoPi * (2 * u + 1 * v) + 7 * n.Fbm(wu, wv, 2, 4));
            double lines = DMath.Pow(1 - Math.Abs(flow), 6);
            Col c = Col.Ramp(t, Col.Hex("#6B2E02"), Col.Hex("#B8620A"), Col.Hex("#F0A21E"), Col.Hex("#FFD66B"));
            c = c.Screen(Col.Hex("#FFE9A8"), lines * 0.35);
            return (c, 0.4 + 0.3 * t + 0.06 * lines);
        });
        for (int i = 0; i < 110; i++)
        {
            double r = 1.5 + 8 * DMath.Pow(rng.Next(), 2.6);
            Paint.Bubble(s, rng.Range(0, Surface.Size), rng.Range(0, Surface.Size), r, Col.Hex("#FFE08A"), 0.7, 0.25);
        }
        return s;
    }

    /// <summary>Glitter: a violet-to-pink swirl full of tilted flakes (each flake a small plane, so the normal map
    /// catches light flake by flake) and a few star flares.</summary>
    public static Surface Glitter(ulong seed)
    {
        var n = new Noise((uint)seed); var rng = Rng.For(seed, "glitter");
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.2);
            double t = n.Fbm(wu, wv, 3, 5) * 0.5 + 0.5;
            Col c = Col.Ramp(t, Col.Hex("#3A1A78"), Col.Hex("#7B2FBF"), Col.Hex("#D94FC0"), Col.Hex("#FF9BD8"));
            return (c, 0.45 + 0.1 * t);
        });
        for (int i = 0; i < 3200; i++)
        {
            double cx = rng.Range(0, Surface.Size), cy = rng.Range(0, Surface.Size), r = rng.Range(0.9, 2.3);
            double tx = rng.Range(-0.35, 0.35), ty = rng.Range(-0.35, 0.35);
            double facet = DMath.Pow(rng.Next(), 1.5);
            Col c = Col.Hsv(rng.Range(0.72, 1.12), rng.Range(0.15, 0.6), 0.75 + 0.25 * facet);
            // This draw is made for every flake, after the colour's own draws, so a pale flake
            // uses up as many random numbers as a coloured one and later flakes do not shift.
            if (rng.Next() < 0.15) c = Col.Hex("#E6F7FF");
            double ang = rng.Range(0, DMath.TwoPi), ca = DMath.Cos(ang), sa = DMath.Sin(ang);
            Surface.Around(cx, cy, r * 1.5, (x, y, dx, dy) =>
            {
                double ax = Math.Abs(dx * ca + dy * sa), ay = Math.Abs(-dx * sa + dy * ca);
                // Distance measure of a regular hexagon. Abs folds the flake into one quadrant,
                // where two sides remain: a flat one at ay = r and a slanted one with normal
                // (0.866, 0.5). The corner on ay = 0 lies at r / 0.866, about 1.15 r.
                double hexd = Math.Max(ax * 0.866 + ay * 0.5, ay);
                double cov = DMath.Clamp01(r + 0.5 - hexd);
                if (cov <= 0) return;
                s.Paint(x, y, c, cov * (0.55 + 0.45 * facet));
                // Height changes linearly with dx and dy, so the slope is constant over the flake.
                // With tx = 0.35, dx = 2 adds 0.084.
                s.LiftHeight(x, y, 0.6 + tx * dx * 0.12 + ty * dy * 0.12, cov);
            });
        }
        for (int i = 0; i < 34; i++)
            Paint.Flare(s, rng.Range(0, Surface.Size), rng.Range(0, Surface.Size), rng.Range(6, 15), Col.Hex("#FFF4FF"), 0.9, rng.Range(0, 0.8));
        return s;
    }

    /// <summary>Marble: domain-warped veins, blue-grey with thin gold, on creamy white.</summary>
    public static Surface Marble(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.28, 5);
            double w = n.Fbm(wu, wv, 3, 6, 0.55);
            double a = DMath.Sin(DMath.TwoPi * (1 * u + 2 * v) + 6.5 * w);
            // Peaks where a crosses 0. The pale blue below uses the same a with power 3, which
            // gives each vein a wider border: at a = 0.1 the two are about 0.35 and 0.73. Gold's
            // power of 40 leaves only about 0.015 at b = 0.1.
            double veins = DMath.Pow(1 - Math.Abs(a), 10);
            // Swapping wv and wu reads another part of the noise, so gold takes a different course
            // from the blue veins. The factors 3 and -1 must stay whole for the sine to meet
            // itself at the edges.
            double b = DMath.Sin(DMath.TwoPi * (3 * u - 1 * v) + 9 * n.Fbm(wv, wu, 3, 5));
            double gold = DMath.Pow(1 - Math.Abs(b), 40);
            double cloud = n.Fbm(u, v, 4, 5) * 0.5 + 0.5;
            Col c = Col.Mix(Col.Hex("#F7F3EC"), Col.Hex("#CBD8E4"), cloud * 0.8);
            c = Col.Mix(c, Col.Hex("#3E6A86"), veins * 0.85);
            c = Col.Mix(c, Col.Hex("#7FB2C9"), DMath.Pow(1 - Math.Abs(a), 3) * 0.25);
            c = Col.Mix(c, Col.Hex("#D9A441"), gold * 0.9);
            return (c, 0.5 + 0.1 * cloud - 0.15 * veins + 0.05 * gold);
        });
        return s;
    }

    /// <summary>Galaxy: nebula clouds in magenta and cyan over deep blue, dust lanes, stars with flares.</summary>
    public static Surface Galaxy(ulong seed)
    {
        var n = new Noise((uint)seed); var rng = Rng.For(seed, "galaxy");
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.3, 5);
            double neb = DMath.Smooth(-0.2, 0.9, n.Fbm(wu, wv, 2, 6, 0.55));
            double hue = n.Fbm(wu + 0.2, wv + 0.6, 2, 3) * 0.5 + 0.5;
            double dust = n.Ridged(wu, wv, 3, 5);
            Col c = Col.Mix(Col.Hex("#070425"), Col.Hex("#170B4A"), n.Fbm(u, v, 2, 3) * 0.5 + 0.5);
            Col nc = Col.Ramp(hue, Col.Hex("#3B2BD9"), Col.Hex("#C23BD4"), Col.Hex("#FF6FA8"), Col.Hex("#45D2FF"));
            c = c + nc * (neb * 0.85);
            c = c * (1 - 0.55 * DMath.Smooth(0.55, 0.9, dust) * neb);
            c = c + Col.Hex("#FFE8F6") * (DMath.Pow(neb, 4) * 0.35);
            return (c.Clamp(), 0.4 + 0.2 * neb);
        });
        for (int i = 0; i < 2200; i++)
        {
            // Cubing makes most stars faint: a draw of 0.5 becomes 0.125. b sets both size and
            // strength, so brighter stars are also larger.
            double b = DMath.Pow(rng.Next(), 3);
            Col c = Col.Mix(Col.Hex("#BFD6FF"), Col.Hex("#FFF1D6"), rng.Next());
            Paint.Glow(s, rng.Range(0, Surface.Size), rng.Range(0, Surface.Size), 0.45 + 0.9 * b, c, 0.35 + 0.65 * b);
        }
        for (int i = 0; i < 22; i++)
        {
            // Drawn once and kept, because the glow and the flare must share a centre.
            double x = rng.Range(0, Surface.Size), y = rng.Range(0, Surface.Size);
            Paint.Glow(s, x, y, 4, Col.Hex("#9FC4FF"), 0.35);
            Paint.Flare(s, x, y, rng.Range(8, 18), Col.Hex("#FFFFFF"), 0.95);
        }
        return s;
    }

    /// <summary>Clouds: soft white cumulus on a bright sky, lit from above with blue-lilac undersides.</summary>
    public static Surface Clouds(ulong seed)
    {
        var n = new Noise((uint)seed);
        var s = new Surface();
        double D(double u, double v)
        {
            var (wu, wv) = Warp(n, u, v, 2, 0.08);
            double c = n.Fbm(wu, wv, 3, 6, 0.5) + 0.25 * (1 - n.Ridged(wu, wv, 4, 3));
            return DMath.Smooth(-0.05, 0.6, c);
        }
        s.Each((u, v) =>
        {
            // Density a little higher up, about 12 texels at a size of 1024. Where it is thinner
            // above, the point counts as a lit top: a difference of 0.2 gives lit = 0.99, while
            // -0.1 gives 0.33, a shaded underside.
            double d = D(u, v), above = D(u, v - 0.012);
            double lit = DMath.Clamp01(0.55 + (d - above) * 2.2);
            Col sky = Col.Mix(Col.Hex("#5FB3F5"), Col.Hex("#9AD4FF"), n.Fbm(u, v, 2, 3) * 0.5 + 0.5);
            Col cloud = Col.Mix(Col.Hex("#B9C3EE"), Col.Hex("#FFFFFF"), lit);
            // A rising and a falling edge multiply into a band: nothing below d = 0.2 or above
            // 0.7, strongest at 0.45, so the pink stays off the dense middle.
            cloud = Col.Mix(cloud, Col.Hex("#FFE6F2"), DMath.Smooth(0.2, 0.45, d) * DMath.Smooth(0.7, 0.45, d) * 0.5);
            return (Col.Mix(sky, cloud, DMath.Smooth(0.05, 0.5, d)), 0.3 + 0.6 * d);
        });
        return s;
    }

    /// <summary>Candy: pink frosting covered in rainbow sprinkles (little shaded capsules).</summary>
    public static Surface Candy(ulong seed)
    {
        var n = new Noise((uint)seed); var rng = Rng.For(seed, "candy");
        var s = new Surface();
        s.Each((u, v) =>
        {
            var (wu, wv) = Warp(n, u, v, 3, 0.1);
            double t = n.Fbm(wu, wv, 4, 5) * 0.5 + 0.5;
            double swirl = DMath.Pow(0.5 + 0.5 * DMath.Sin(DMath.TwoPi * (2 * u + 2 * v) + 5 * n.Fbm(u, v, 2, 3)), 3);
            Col c = Col.Mix(Col.Hex("#FF8FB8"), Col.Hex("#FFC4DA"), t);
            c = c.Screen(Col.Hex("#FFFFFF"), swirl * 0.2);
            return (c, 0.35 + 0.15 * t);
        });
        Col[] pal = { Col.Hex("#FFE14D"), Col.Hex("#4DB8FF"), Col.Hex("#5EE08A"), Col.Hex("#FFFFFF"), Col.Hex("#B57BFF"),
            Col.Hex("#FF8C3A"), Col.Hex("#FF4D6D"), Col.Hex("#49E3D6") };
        for (int i = 0; i < 330; i++)
        {
            double cx = rng.Range(0, Surface.Size), cy = rng.Range(0, Surface.Size), ang = rng.Range(0, DMath.TwoPi);
            double half = rng.Range(6.5, 10.5), rad = rng.Range(2.6, 3.3);
            // Half the axis as a vector: the capsule runs from (-ax, -ay) to (ax, ay) around its
            // centre, and shadow and body both measure their distance to that segment.
            double ax = DMath.Cos(ang) * half, ay = DMath.Sin(ang) * half;
            Col c = pal[rng.Int(pal.Length)];
            // A soft shadow to the lower right, then the sprinkle.
            Surface.Around(cx + 1.5 * Surface.K, cy + 2 * Surface.K, half + rad + 3, (x, y, dx, dy) =>
            {
                double d = Paint.SegDist(dx, dy, -ax, -ay, ax, ay);
                s.Paint(x, y, Col.Hex("#9C3B63"), DMath.Smooth(rad + 2.5, rad - 0.5, d) * 0.35);
            });
            Surface.Around(cx, cy, half + rad + 1, (x, y, dx, dy) =>
            {
                double d = Paint.SegDist(dx, dy, -ax, -ay, ax, ay);
                double cov = DMath.Clamp01(rad + 0.5 - d);
                if (cov <= 0) return;
                // The cross-section of a round rod: 1 on the axis, 0.8 at d = 0.6 rad, 0 at the
                // rim and in the soft edge beyond it.
                double prof = Math.Sqrt(Math.Max(0, 1 - (d / rad) * (d / rad)));
                // Across the capsule: light on the side facing the upper left.
                double side = (dx * -ay + dy * ax) / half; // signed distance across, in pixels
                // Half a turn leaves the capsule's shape unchanged but flips the sign of side; the
                // Sign factor flips with it, so this shading stays on the same side. The 1e-9
                // keeps Sign from returning 0 when ax + ay is exactly 0.
                double lit = DMath.Clamp01(0.65 + 0.35 * prof - 0.12 * side * Math.Sign(ax + ay + 1e-9));
                Col col = c * (0.7 + 0.45 * lit);
                col = col.Screen(Col.Grey(1), DMath.Smooth(0.75, 1, prof) * DMath.Smooth(0.8, -0.8, side) * 0.55);
                s.Paint(x, y, col.Clamp(), cov);
                s.LiftHeight(x, y, 0.55 + 0.4 * prof, cov);
            });
        }
        return s;
    }
}
