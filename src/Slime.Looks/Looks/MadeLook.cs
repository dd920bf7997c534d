using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Looks;

/// <summary>The surface finishes a made slime can have.</summary>
public enum Finish { Glossy, Matte, Pearly, Metal, Clear }

/// <summary>
/// Everything a made slime's picture depends on. Amounts are in [0, 1]; the same choices and seed always give the
/// same bits, on any machine and in any process (the baker's and the game's). A tint is the colour the game
/// multiplies the texture by (the tint kind of flow slime); the icon shows it too.
/// </summary>
public sealed record MadeLookChoices(
    bool Jelly, Col Base, Col? Second, Finish Finish, ulong Seed,
    double Glitter = 0, double Sprinkles = 0, double FoamBeads = 0, double Bubbles = 0, double Stars = 0,
    Col? Tint = null);

/// <summary>The three pictures of a made slime: its texture (light baked in), its normal map (jelly only), its icon.</summary>
public sealed record MadePictures(Img Texture, Img? Normal, Img Icon);

/// <summary>
/// Paints a slime from a player's choices: a swirl of one or two colours, a finish, and add-ins stirred in as
/// small raised pieces, then bakes light, derives the normal map and renders the icon as the catalogue's are.
/// </summary>
public static class MadeLook
{
    /// <summary>Height strength of the normal map and of the baked light, per finish.</summary>
    static double NormalStrength(Finish f) => f switch { Finish.Metal => 40, Finish.Matte => 10, _ => 16 };

    public static MadePictures Make(MadeLookChoices choices, bool withIcon = true)
    {
        var s = Paint(choices);
        double ns = NormalStrength(choices.Finish);
        Img? normal = choices.Jelly ? s.NormalMap(ns) : null;
        var (light, sheen) = choices.Finish switch
        {
            Finish.Glossy => (0.35, 0.55),
            Finish.Matte => (0.3, 0.0),
            Finish.Pearly => (0.3, 0.4),
            Finish.Metal => (0.25, 0.7),
            _ => (0.3, 0.5),
        };
        s.BakeLight(light, ns, choices.Jelly ? 0 : sheen);
        var icon = withIcon ? Icon.Render(s.Color, choices.Tint ?? new Col(1, 1, 1), choices.Seed) : new Img(1, 1);
        return new MadePictures(s.Color, normal, icon);
    }

    /// <summary>The surface before light: colour and heights.</summary>
    public static Surface Paint(MadeLookChoices choices)
    {
        var n = new Noise((uint)choices.Seed ^ (uint)(choices.Seed >> 32));
        var s = new Surface();
        Col a = choices.Base, b = choices.Second ?? Shade(choices.Base, choices.Finish);
        bool swirl = choices.Second != null;
        var finish = choices.Finish;
        s.Each((u, v) =>
        {
            double wu = u + 0.18 * n.Fbm(u, v, 2, 3), wv = v + 0.18 * n.Fbm(u + 0.41, v + 0.73, 2, 3);
            double t = n.Fbm(wu, wv, 3, 4) * 0.5 + 0.5;
            // Two colours fold into bands along the warped field; one colour only varies its own shade.
            double band = swirl ? DMath.Smooth(0.35, 0.65, 0.5 + 0.5 * DMath.Sin(t * 14)) : t * 0.6;
            Col c = Col.Mix(a, b, band);
            double h = 0.4 + 0.2 * t;
            switch (finish)
            {
                case Finish.Matte:
                    double grain = n.Hash01((int)(u * Surface.Size), (int)(v * Surface.Size), 7);
                    c = Col.Mix(c, Col.Grey(c.Luma), 0.15) * (0.94 + 0.08 * grain);
                    h += 0.04 * grain;
                    break;
                case Finish.Pearly:
                    Col irid = Col.Hsv(t * 1.7 + 0.55 * u, 0.35, 1);
                    c = c.Screen(irid, 0.35 + 0.2 * DMath.Smooth(0.4, 0.9, t));
                    break;
                case Finish.Metal:
                    // Polished: sharp bright and dark bands of reflected surroundings over a less saturated colour.
                    double env = 0.5 + 0.5 * DMath.Sin(wv * 11 + 7 * t);
                    Col m = Col.Mix(c, Col.Grey(c.Luma), 0.35);
                    c = Col.Ramp(DMath.Smooth(0.05, 0.95, env), m * 0.12, m * 0.6, Col.Mix(m, Col.Grey(1), 0.45), Col.Grey(0.97));
                    h = 0.3 + 0.45 * t;
                    break;
                case Finish.Clear:
                    // See-through: nearly colourless where the jelly is thin, the colour pooling in the thick
                    // parts, and a second, fainter swirl deeper down that the surface slides over.
                    double depth = DMath.Smooth(0.3, 0.8, t);
                    double deep = n.Fbm(wu * 0.7 + 0.37, wv * 0.7 + 0.11, 2, 3) * 0.5 + 0.5;
                    c = Col.Mix(Col.Mix(c, Col.Grey(1), 0.8), c * 0.85, depth * 0.55);
                    c = Col.Mix(c, Col.Mix(choices.Base, Col.Grey(0.15), 0.4), DMath.Smooth(0.55, 0.85, deep) * 0.3);
                    h = 0.45 + 0.1 * t;
                    break;
            }
            return (c.Clamp(), h);
        });
        if (finish == Finish.Clear)
        {
            var rng = Rng.For(choices.Seed, "depth");
            for (int i = 0; i < 18; i++)
                Looks.Paint.Bubble(s, rng.Range(0, Surface.Size), rng.Range(0, Surface.Size), rng.Range(2, 6), Col.Grey(1), 0.35, 0.1);
        }
        AddIns(s, choices);
        return s;
    }

    static Col Shade(Col c, Finish f) => f == Finish.Metal ? Col.Mix(c, Col.Grey(1), 0.5) : Col.Mix(c, Col.Grey(0), 0.28);

    static readonly Col[] Candy =
    [
        Col.Hex("#FF4F8B"), Col.Hex("#FFD23F"), Col.Hex("#3BCEAC"), Col.Hex("#5B8CFF"), Col.Hex("#FFFFFF"),
        Col.Hex("#FF8C42"), Col.Hex("#B37BFF"),
    ];

    /// <summary>Add-ins, each from its own random stream so that changing one amount leaves the others in place.</summary>
    static void AddIns(Surface s, MadeLookChoices choices)
    {
        var rng = Rng.For(choices.Seed, "bubbles");
        for (int i = 0, count = Count(choices.Bubbles, 70); i < count; i++)
        {
            double r = 3 + 11 * DMath.Pow(rng.Next(), 2);
            Looks.Paint.Bubble(s, rng.Range(0, Surface.Size), rng.Range(0, Surface.Size), r, Col.Mix(choices.Base, Col.Grey(1), 0.6));
        }

        rng = Rng.For(choices.Seed, "foam");
        for (int i = 0, count = Count(choices.FoamBeads, 160); i < count; i++)
        {
            double cx = rng.Range(0, Surface.Size), cy = rng.Range(0, Surface.Size), r = rng.Range(4, 8.5);
            Col c = Col.Mix(Col.Grey(1), Candy[rng.Int(Candy.Length)], rng.Range(0, 0.35));
            Surface.Around(cx, cy, r, (x, y, dx, dy) =>
            {
                double d2 = (dx * dx + dy * dy) / (r * r);
                double cov = DMath.Clamp01((1 - Math.Sqrt(d2)) * r + 0.5);
                if (cov <= 0) return;
                double dome = Math.Sqrt(Math.Max(0, 1 - d2));
                double lit = 0.75 + 0.25 * DMath.Clamp01(-(dx + dy) / (r * 1.4) + 0.3);
                s.Paint(x, y, c * lit, cov);
                s.LiftHeight(x, y, 0.7 + 0.3 * dome, cov);
            });
        }

        rng = Rng.For(choices.Seed, "sprinkles");
        for (int i = 0, count = Count(choices.Sprinkles, 260); i < count; i++)
        {
            double cx = rng.Range(0, Surface.Size), cy = rng.Range(0, Surface.Size), len = rng.Range(5, 9);
            double ang = rng.Range(0, DMath.TwoPi), ca = DMath.Cos(ang) * len, sa = DMath.Sin(ang) * len, w = 2.1;
            Col c = Candy[rng.Int(Candy.Length)];
            Surface.Around(cx, cy, len + w, (x, y, dx, dy) =>
            {
                double d = Looks.Paint.SegDist(dx, dy, -ca, -sa, ca, sa);
                double cov = DMath.Clamp01(w - d + 0.5);
                if (cov <= 0) return;
                s.Paint(x, y, Col.Mix(c, Col.Grey(1), 0.3 * DMath.Smooth(w, 0, d)), cov);
                s.LiftHeight(x, y, 0.78, cov);
            });
        }

        rng = Rng.For(choices.Seed, "stars");
        for (int i = 0, count = Count(choices.Stars, 45); i < count; i++)
        {
            double cx = rng.Range(0, Surface.Size), cy = rng.Range(0, Surface.Size), r = rng.Range(7, 13);
            double turn = rng.Range(0, DMath.TwoPi);
            Col c = rng.Next() < 0.6 ? Col.Hex("#FFD84A") : Col.Hex("#FFF6E0");
            Surface.Around(cx, cy, r, (x, y, dx, dy) =>
            {
                double d = Math.Sqrt(dx * dx + dy * dy);
                double ang = DMath.Atan2(dy, dx) + turn;
                // A five-pointed outline: the radius swings between the tips and the notches.
                double edge = r * (0.5 + 0.5 * DMath.Pow(Math.Abs(DMath.Cos(ang * 2.5)), 3));
                double cov = DMath.Clamp01(edge - d + 0.5);
                if (cov <= 0) return;
                s.Paint(x, y, Col.Mix(c, Col.Grey(1), 0.4 * DMath.Smooth(edge, 0, d)), cov);
                s.LiftHeight(x, y, 0.75 + 0.2 * DMath.Clamp01(1 - d / edge), cov);
            });
        }

        rng = Rng.For(choices.Seed, "glitter");
        for (int i = 0, count = Count(choices.Glitter, 1800); i < count; i++)
        {
            double cx = rng.Range(0, Surface.Size), cy = rng.Range(0, Surface.Size), r = rng.Range(0.8, 1.9);
            double facet = rng.Next();
            Col c = rng.Next() < 0.5 ? Col.Hex("#F4F8FF") : Col.Mix(choices.Second ?? choices.Base, Col.Grey(1), 0.5);
            Surface.Around(cx, cy, r, (x, y, dx, dy) =>
            {
                double cov = DMath.Clamp01(r + 0.5 - Math.Max(Math.Abs(dx), Math.Abs(dy)));
                if (cov <= 0) return;
                s.Paint(x, y, c, cov * (0.5 + 0.5 * facet));
                s.LiftHeight(x, y, 0.62, cov);
            });
        }
        for (int i = 0, count = Count(choices.Glitter, 30); i < count; i++)
            Looks.Paint.Flare(s, rng.Range(0, Surface.Size), rng.Range(0, Surface.Size), rng.Range(5, 12), Col.Hex("#FFFFFF"), 0.85, rng.Range(0, 0.8));
    }

    static int Count(double amount, int full) => (int)Math.Round(DMath.Clamp01(amount) * full);
}
