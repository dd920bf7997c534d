/*
 * Draws the UI pictures from signed-distance shapes instead of loading them. All is the way in and
 * pairs each name with a newly drawn image. Plain white shapes go through Sdf.White, while the
 * other methods run their own pixel loops and, where they need layers, stack them from back to
 * front with Over. Rows are drawn in parallel: each writes only its own pixels and reads data that
 * was finished before the loop, so thread order cannot change the result. Coordinates are pixels
 * with y pointing down, and Coverage takes whole pixel indices while direct distance calls use the
 * pixel centre at +0.5.
 */
using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Ui;

/// <summary>The UI's own pictures. Shapes that the UI tints are white on transparency; the logo, the background,
/// the switches and the finger are in full colour.</summary>
public static class UiArt
{
    /// <summary>
    /// Runs lazily: a picture is drawn only when the caller steps to it, and nothing is kept, so
    /// enumerating twice draws everything twice.
    /// </summary>
    public static IEnumerable<(string name, Img img)> All()
    {
        yield return ("logo", Logo());
        yield return ("loading_icon", LoadingIcon());
        yield return ("main_background", Background());
        yield return ("gear", Gear());
        // "is var a" matches whatever the distance is; it only names the chevron's distance inside
        // the expression so that Min can join it to the shaft. The 0 after the colon is therefore
        // never used.
        yield return ("back_arrow", Sdf.White(128, 128, (x, y) => Sdf.Polyline(x, y, 9, (58, 34), (30, 64), (58, 94)) is var a
            ? Math.Min(a, Sdf.Capsule(x, y, 32, 64, 100, 64, 9)) : 0));
        yield return ("download_badge", DownloadBadge());
        // The absolute value turns the disc into a band 14 px to either side of radius 108. It
        // covers radii 94 to 122 and leaves 6 px free at the picture's edge.
        yield return ("progress_ring", Sdf.White(256, 256, (x, y) => Math.Abs(Sdf.Circle(x, y, 128, 128, 108)) - 14));
        yield return ("check", Switch(true));
        yield return ("uncheck", Switch(false));
        // The corner radius equals the half height of 74, so the short sides become half circles
        // and the button is a pill.
        yield return ("button", Sdf.White(512, 160, (x, y) => Sdf.RoundBox(x, y, 256, 80, 250, 74, 74)));
        yield return ("panel", Sdf.White(256, 256, (x, y) => Sdf.RoundBox(x, y, 128, 128, 124, 124, 56)));
        yield return ("tile", Sdf.White(256, 256, (x, y) => Sdf.RoundBox(x, y, 128, 128, 122, 122, 40)));
        yield return ("finger", Finger());
        yield return ("dot", Sdf.White(32, 32, (x, y) => Sdf.Circle(x, y, 16, 16, 13)));
        yield return ("next_arrow", Sdf.White(128, 128, (x, y) => Sdf.Polyline(x, y, 11, (48, 28), (84, 64), (48, 100))));
        // Mirror image of next_arrow about x = 64: 48 becomes 80 and 84 becomes 44. Change both
        // together.
        yield return ("prev_arrow", Sdf.White(128, 128, (x, y) => Sdf.Polyline(x, y, 11, (80, 28), (44, 64), (80, 100))));
    }

    static Img Gear()
    {
        return Sdf.White(128, 128, (x, y) =>
        {
            // The angle may jump from pi to -pi at the left side without a visible seam, because
            // cos(8a) repeats a whole number of times per turn.
            double dx = x - 64, dy = y - 64, r = Math.Sqrt(dx * dx + dy * dy), a = DMath.Atan2(dy, dx);
            // Eight rounded teeth: a clipped cosine around the rim.
            double tooth = DMath.Clamp(DMath.Cos(8 * a) * 1.8 + 0.4, -1, 1) * 0.5 + 0.5;
            // tooth runs from 0 to 1, so the rim lies between radius 44 in a gap and 56 on a
            // tooth. The clipping flattens tops and gaps, and the +0.4 makes the teeth wider than
            // the gaps.
            double outer = r - (44 + 12 * tooth);
            // Max with the negated hole distance cuts out the axle hole of radius 19. At r = 10
            // the second term is 9, which is outside, so the pixel stays clear.
            return Math.Max(outer, -(r - 19));
        });
    }

    static Img DownloadBadge()
    {
        return Sdf.White(128, 128, (x, y) =>
        {
            double disc = Sdf.Circle(x, y, 64, 64, 58);
            double arrow = Math.Min(Sdf.Capsule(x, y, 64, 30, 64, 78, 7), Sdf.Polyline(x, y, 7, (44, 60), (64, 80), (84, 60)));
            double tray = Sdf.Capsule(x, y, 40, 96, 88, 96, 6);
            // Cuts the arrow and tray out of the disc, so they are transparent and show what lies
            // behind the badge. At (64, 50), on the arrow's shaft, disc is -44 and arrow is -7, so
            // the result is max(-44, 7) = 7, outside the shape.
            return Math.Max(disc, -Math.Min(arrow, tray));
        });
    }

    static Img LoadingIcon()
    {
        var img = new Img(256, 256);
        Parallel.For(0, 256, y =>
        {
            for (int x = 0; x < 256; x++)
            {
                double a = 0;
                for (int i = 0; i < 10; i++)
                {
                    // Starts at the top and, as y points down, goes clockwise in steps of 36
                    // degrees.
                    double ang = -DMath.Pi / 2 + i * DMath.TwoPi / 10;
                    // The dots shrink from radius 20 to 10.1 while the next line but one fades
                    // them from 1 to 0.235, which gives the spinner its tail.
                    double r = 9 + 11 * (1 - i / 10.0);
                    double cov = Sdf.Coverage((px, py) => Sdf.Circle(px, py, 128 + 92 * DMath.Cos(ang), 128 + 92 * DMath.Sin(ang), r), x, y);
                    // Max rather than a sum keeps alpha within 0 to 1 whatever the dots' sizes.
                    a = Math.Max(a, cov * (1 - i * 0.085));
                }
                img[x, y] = new Col(1, 1, 1, a);
            }
        });
        return img;
    }

    /// <summary>A toggle: a rounded track with a glossy knob on the right (on) or the left (off).</summary>
    static Img Switch(bool on)
    {
        const int w = 240, h = 128;
        Col track = on ? Col.Hex("#3FD0A6") : Col.Hex("#C5C9D6"), trackDark = on ? Col.Hex("#23A884") : Col.Hex("#A3A8B8");
        // The two knob positions mirror each other about the centre x = 120, so the knob of radius
        // 42 ends 12 px from the track's end in both states.
        double kx = on ? 176 : 64, ky = 64;
        var img = new Img(w, h);
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                double tCov = Sdf.Coverage((px, py) => Sdf.RoundBox(px, py, 120, 64, 110, 50, 50), x, y);
                Col c = Col.Mix(track, trackDark, DMath.Smooth(20, 110, y + 0.5)).WithA(tCov);
                // Knob shadow, then the knob with a soft top light.
                double sd = Sdf.Circle(x + 0.5, y + 0.5, kx + 2, ky + 5, 42);
                double sh = DMath.Smooth(10, -4, sd) * 0.35;
                // The shadow reaches beyond the track's lower edge, so it is also laid over half
                // and fully transparent pixels; Over has to handle those.
                c = Over(c, new Col(0.1, 0.12, 0.2, sh));
                double kCov = Sdf.Coverage((px, py) => Sdf.Circle(px, py, kx, ky, 42), x, y);
                // Runs from 0 at the knob's top to 1 at its bottom; the blend below starts at 0.3,
                // leaving the upper part white.
                double ly = (y + 0.5 - (ky - 42)) / 84;
                Col knob = Col.Mix(Col.Grey(1), Col.Hex("#E4E7F0"), DMath.Smooth(0.3, 1, ly));
                c = Over(c, knob.WithA(kCov));
                img[x, y] = c;
            }
        });
        return img;
    }

    /// <summary>
    /// Lays src over dst with straight alpha, where colours are not multiplied by their alpha. The
    /// weighted colour sum is divided by the new alpha for that reason: half-opaque black over
    /// half-opaque white gives alpha 0.75 and grey 0.25 / 0.75 = 0.33.
    /// </summary>
    static Col Over(Col dst, Col src)
    {
        double a = src.A + dst.A * (1 - src.A);
        // Both layers are fully transparent here, and the division below would be 0 / 0.
        if (a <= 0) return new Col(0, 0, 0, 0);
        return new Col((src.R * src.A + dst.R * dst.A * (1 - src.A)) / a, (src.G * src.A + dst.G * dst.A * (1 - src.A)) / a,
            (src.B * src.A + dst.B * dst.A * (1 - src.A)) / a, a);
    }

    /// <summary>Portrait background: a soft pastel gradient from lilac through pink to mint, with gentle bokeh.</summary>
    static Img Background()
    {
        const int w = 540, h = 960;
        // The seed is fixed and every draw happens before the parallel loop, in a set order.
        // Reordering the draws or adding one changes the whole picture.
        var rng = Rng.For(2024, "bokeh");
        var bokeh = new List<(double x, double y, double r, Col c, double a)>();
        Col[] tints = { Col.Grey(1), Col.Hex("#FFF0FA"), Col.Hex("#F0E6FF"), Col.Hex("#E6FFF7"), Col.Hex("#FFF7E0") };
        // Centres may lie up to 40 px off the picture, so some discs are cut by its edge. The
        // power favours small discs: a draw of 0.5 gives 14 + 80 * 0.287 = 37 px.
        for (int i = 0; i < 46; i++)
            bokeh.Add((rng.Range(-40, w + 40), rng.Range(-40, h + 40), 14 + 80 * DMath.Pow(rng.Next(), 1.8),
                tints[rng.Int(tints.Length)], rng.Range(0.10, 0.30)));
        var img = new Img(w, h);
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                double t = (y + 0.5) / h, s = (x + 0.5) / w;
                Col c = Col.Ramp(t, Col.Hex("#E3D4FF"), Col.Hex("#FBD3EC"), Col.Hex("#FFE3E0"), Col.Hex("#D2F4EA"));
                // A bluish tint, strongest at the top left with 25 %, 6 % in the middle and gone
                // at the right and bottom edges.
                c = Col.Mix(c, Col.Hex("#D6E4FF"), 0.25 * (1 - s) * (1 - t));
                foreach (var b in bokeh)
                {
                    double d = Sdf.Circle(x + 0.5, y + 0.5, b.x, b.y, b.r);
                    // Beyond the soft edge of 2.5 px the disc adds nothing, so the blending can be
                    // skipped.
                    if (d > 3) continue;
                    double body = DMath.Smooth(2.5, -2.5, d);
                    // Brightens a ring from a quarter radius inside the disc to its edge. The
                    // minimum radius of 14 makes the inner bound -3.5, which keeps it below -1 as
                    // the blend needs.
                    double rim = DMath.Smooth(-b.r * 0.25, -1, d) * body;
                    c = c.Screen(b.c, body * b.a * 0.55 + rim * b.a * 0.5);
                }
                img[x, y] = c.Clamp().WithA(1);
            }
        });
        return img;
    }

    /// <summary>The onboarding finger: a cartoon hand pointing up, with a nail and a soft outline.</summary>
    static Img Finger()
    {
        const int n = 256;
        double Hand(double x, double y)
        {
            double index = Sdf.Capsule(x, y, 112, 44, 112, 150, 23);
            double palm = Sdf.RoundBox(x, y, 128, 182, 52, 48, 30);
            double f2 = Sdf.Capsule(x, y, 146, 132, 176, 140, 18);
            double f3 = Sdf.Capsule(x, y, 150, 166, 182, 172, 17);
            double f4 = Sdf.Capsule(x, y, 150, 198, 176, 202, 15);
            double thumb = Sdf.Capsule(x, y, 92, 190, 66, 156, 17);
            double d = Sdf.SMin(index, palm, 10);
            // The smooth joins give index, thumb and palm one skin with filled corners, while the
            // plain Min on the next line keeps sharp notches between the curled fingers.
            d = Sdf.SMin(d, thumb, 8);
            d = Math.Min(d, Math.Min(f2, Math.Min(f3, f4)));
            // Softens where the curled fingers meet the palm. Where the palm is already the
            // nearest shape both inputs are equal, and the outline moves out by 4 * 0.5 * 0.5 = 1
            // px.
            return Sdf.SMin(d, palm, 4);
        }
        // Its lower edge is at 238 + 20 = 258, below the 256 px picture, so the cuff runs off the
        // bottom without a visible end.
        double Sleeve(double x, double y) => Sdf.RoundBox(x, y, 128, 238, 58, 20, 8);
        var img = new Img(n, n);
        Parallel.For(0, n, y =>
        {
            for (int x = 0; x < n; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                double d = Hand(px, py);
                // Shadow, outline, then the skin shaded by depth inside the outline.
                double sh = DMath.Smooth(8, -6, Hand(px - 6, py - 7)) * 0.25;
                Col c = new Col(0.25, 0.12, 0.2, sh);
                // Subtracting 4.5 grows the hand on all sides. The skin is drawn over it later, so
                // only a rim of that width stays visible.
                double outline = Sdf.Coverage((a, b) => Hand(a, b) - 4.5, x, y);
                c = Over(c, Col.Hex("#7A4536").WithA(outline));
                double skin = Sdf.Coverage(Hand, x, y);
                // 0 at the hand's outline and 1 from 22 px inside, which the index finger with its
                // radius of 23 just reaches along its middle.
                double depth = DMath.Clamp01(-d / 22);
                Col sk = Col.Mix(Col.Hex("#F2A987"), Col.Hex("#FFD9C2"), DMath.Pow(depth, 0.7));
                sk = sk.Screen(Col.Grey(1), DMath.Smooth(0.55, 1, depth) * DMath.Smooth(150, 40, py) * 0.25);
                // The nail on the tip of the index finger.
                double nail = Sdf.Coverage((a, b) => Sdf.RoundBox(a, b, 112, 48, 12, 14, 10), x, y);
                sk = Col.Mix(sk, Col.Mix(Col.Hex("#FFE9EE"), Col.Hex("#FFC9D4"), DMath.Smooth(36, 62, py)), nail);
                // Creases between the curled fingers.
                double crease = Math.Min(Math.Abs(Sdf.Capsule(px, py, 146, 150, 180, 156, 0)), Math.Abs(Sdf.Capsule(px, py, 150, 184, 180, 188, 0)));
                // The second factor fades the creases out towards the hand's outline, reaching
                // full strength 8 px inside.
                sk = Col.Mix(sk, Col.Hex("#C97A62"), DMath.Smooth(2.2, 0.5, crease) * DMath.Smooth(0, -8, d) * 0.8);
                c = Over(c, sk.WithA(skin));
                double sleeveOut = Sdf.Coverage((a, b) => Sleeve(a, b) - 4, x, y);
                c = Over(c, Col.Hex("#3C4C8C").WithA(sleeveOut));
                double sleeve = Sdf.Coverage(Sleeve, x, y);
                c = Over(c, Col.Mix(Col.Hex("#8FB4FF"), Col.Hex("#6A8CF0"), DMath.Smooth(222, 256, py)).WithA(sleeve));
                img[x, y] = c;
            }
        });
        return img;
    }

    /// <summary>The word SLIME in glossy bubble letters, each its own colour, with drips and a soft shadow.</summary>
    static Img Logo()
    {
        const int w = 768, h = 264;
        const double unit = 126, r = 0.2 * unit;
        // Letters laid out from their extents (local units, stroke centres) with an even gap, then centred.
        double[] minX = { 0.21, 0.22, 0.25, 0.15, 0.2 }, maxX = { 0.79, 0.82, 0.25, 0.99, 0.8 };
        const double gap = 0.2;
        // Starts at -gap because the loop adds a gap after each letter, the last one included. The
        // 0.4 is one stroke radius of 0.2 on each side. The sum is 5.42 units, or about 683 px, so
        // ox is about 42.5.
        double total = -gap;
        for (int i = 0; i < 5; i++) total += maxX[i] - minX[i] + 0.4 + gap;
        double ox = (w - total * unit) / 2, oy = 0.2 * unit + 8;
        var at = new double[5];
        double cur = 0;
        // Shifts each letter so that its outer left edge, not its stroke centre, sits at cur. For
        // S: at = 0 - 0.21 + 0.2 = -0.01, which puts its leftmost stroke centre at 0.2.
        for (int i = 0; i < 5; i++) { at[i] = cur - minX[i] + 0.2; cur += maxX[i] - minX[i] + 0.4 + gap; }
        var letters = new List<(Func<double, double, double> sdf, Col col)>();
        (double, double) P(double lx, double ly, double x0) => (ox + (x0 + lx) * unit, oy + ly * unit);
        (double, double)[] Arc(double cx, double cy, double rad, double a0, double a1, double x0)
        {
            var pts = new (double, double)[25];
            for (int i = 0; i < 25; i++)
            {
                double a = DMath.Lerp(a0, a1, i / 24.0) * DMath.Pi / 180;
                pts[i] = P(cx + rad * DMath.Cos(a), cy + rad * DMath.Sin(a), x0);
            }
            return pts;
        }
        // Angles are in degrees with -90 pointing up. The upper arc ends at -270, the bottom of
        // its circle, and the lower arc starts at the top of its own; both are the point (0.5,
        // 0.69), so the S has no break.
        var sUp = Arc(0.5, 0.4, 0.29, -25, -270, at[0]); var sLo = Arc(0.5, 0.98, 0.29, -90, 155, at[0]);
        letters.Add(((x, y) => Math.Min(Sdf.Polyline(x, y, r, sUp), Sdf.Polyline(x, y, r, sLo)), Col.Hex("#FF5FA2")));
        var l1 = P(0.22, 0.12, at[1]); var l2 = P(0.22, 1.24, at[1]); var l3 = P(0.82, 1.24, at[1]);
        var drip = P(0.62, 1.56, at[1]);
        // The drip starts 24 px above its tip, inside the L's foot, so the smooth join has an
        // overlap to fill.
        letters.Add(((x, y) => Sdf.SMin(Sdf.Polyline(x, y, r, l1, l2, l3), Sdf.Capsule(x, y, drip.Item1, drip.Item2 - 24, drip.Item1, drip.Item2, r * 0.55), 14), Col.Hex("#FF9F3D")));
        var i1 = P(0.25, 0.12, at[2]); var i2 = P(0.25, 1.24, at[2]);
        letters.Add(((x, y) => Sdf.Capsule(x, y, i1.Item1, i1.Item2, i2.Item1, i2.Item2, r), Col.Hex("#A8DB3A")));
        var m = new[] { P(0.15, 1.24, at[3]), P(0.15, 0.12, at[3]), P(0.57, 0.78, at[3]), P(0.99, 0.12, at[3]), P(0.99, 1.24, at[3]) };
        var drip2 = P(0.99, 1.6, at[3]);
        letters.Add(((x, y) => Sdf.SMin(Sdf.Polyline(x, y, r, m), Sdf.Capsule(x, y, drip2.Item1, drip2.Item2 - 30, drip2.Item1, drip2.Item2, r * 0.6), 16), Col.Hex("#2FCBC0")));
        var e = new[] { P(0.8, 0.12, at[4]), P(0.2, 0.12, at[4]), P(0.2, 1.24, at[4]), P(0.8, 1.24, at[4]) };
        var e1 = P(0.2, 0.68, at[4]); var e2 = P(0.7, 0.68, at[4]);
        letters.Add(((x, y) => Math.Min(Sdf.Polyline(x, y, r, e), Sdf.Capsule(x, y, e1.Item1, e1.Item2, e2.Item1, e2.Item2, r)), Col.Hex("#8C6BFF")));

        // Distance to the nearest letter. Shadow and white border use the whole word, so no
        // letter's border is painted across its neighbour.
        double All(double x, double y) { double d = double.MaxValue; foreach (var l in letters) d = Math.Min(d, l.sdf(x, y)); return d; }
        var img = new Img(w, h);
        double lx = -0.45, ly = -0.75, lz = 0.5, ll = Math.Sqrt(lx * lx + ly * ly + lz * lz); lx /= ll; ly /= ll; lz /= ll;
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                double sh = DMath.Smooth(10, -10, All(px - 7, py - 11)) * 0.3;
                Col c = Col.Hex("#5B2A86").WithA(sh);
                c = Over(c, Col.Grey(1).WithA(Sdf.Coverage((a, b) => All(a, b) - 7, x, y)));
                foreach (var l in letters)
                {
                    double d = l.sdf(px, py);
                    if (d > 2) continue;
                    double cov = Sdf.Coverage(l.sdf, x, y);
                    // Dome across the stroke: normal from the distance gradient, height from the depth.
                    double gx = (l.sdf(px + 1, py) - l.sdf(px - 1, py)) / 2, gy = (l.sdf(px, py + 1) - l.sdf(px, py - 1)) / 2;
                    // Gives the stroke a round cross-section: z is 0 at the edge, 1 on the centre
                    // line, and at half depth sqrt(1 - 0.25) = 0.87. The normal then leans
                    // outwards along the gradient by s, which is 0.5 there.
                    double depth = DMath.Clamp01(-d / r), z = Math.Sqrt(Math.Max(0, 1 - (1 - depth) * (1 - depth)));
                    double s = Math.Sqrt(Math.Max(0, 1 - z * z));
                    double nx = gx * s, ny = gy * s, nz = z;
                    double diff = Math.Max(0, nx * lx + ny * ly + nz * lz);
                    Col lc = l.col * (0.65 + 0.5 * diff);
                    // Half vector between the light and a viewer straight ahead at (0, 0, 1). The
                    // highlight is brightest where the normal matches it.
                    double hx = lx, hy = ly, hz = lz + 1, hl = Math.Sqrt(hx * hx + hy * hy + hz * hz);
                    double specular = DMath.Pow(Math.Max(0, (nx * hx + ny * hy + nz * hz) / hl), 40);
                    lc = lc.Screen(Col.Grey(1), specular * 0.9 + DMath.Pow(1 - nz, 3) * 0.2);
                    // The diffuse factor reaches up to 1.15, so the colour is clamped before it is
                    // laid on.
                    c = Over(c, lc.Clamp().WithA(cov));
                }
                img[x, y] = c;
            }
        });
        return img;
    }
}
