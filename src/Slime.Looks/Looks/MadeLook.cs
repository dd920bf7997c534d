using System.Runtime.CompilerServices;
using Slime.ContentBaker.Core;

namespace Slime.ContentBaker.Looks;

/// <summary>The surface finishes a made slime can have.</summary>
public enum Finish { Glossy, Matte, Pearly, Metal, Clear }

/// <summary>
/// Everything a made slime's picture depends on; the same choices and seed always give the same bits, on any
/// machine and in any process (the baker's and the game's). A tint is the colour the game multiplies the texture
/// by (the tint kind of flow slime); the icon shows it too. Add-ins are not painted: they are pieces of their own
/// that ride the slime's surface, so changing them makes no new picture.
/// </summary>
public sealed record MadeLookChoices(bool Jelly, Col Base, Col? Second, Finish Finish, ulong Seed, Col? Tint = null);

/// <summary>The three pictures of a made slime: its texture (light baked in), its normal map (jelly only), its icon.</summary>
public sealed record MadePictures(Img Texture, Img? Normal, Img Icon);

/// <summary>
/// Paints a slime from a player's choices: a swirl of one or two colours and a finish, then bakes light, derives the normal map and renders the icon as the catalogue's are.
/// </summary>
public static class MadeLook
{
    /// <summary>Height strength of the normal map and of the baked light, per finish.</summary>
    static double NormalStrength(Finish f) => f switch { Finish.Metal => 40, Finish.Matte => 10, _ => 16 };

    public static MadePictures Make(MadeLookChoices choices, bool withIcon = true)
    {
        var s = Paint(choices);
        double ns = NormalStrength(choices.Finish);
        Img? normal = choices.Jelly ? new Img(Surface.Size, Surface.Size) : null;
        var (light, sheen) = choices.Finish switch
        {
            Finish.Glossy => (0.35, 0.55),
            Finish.Matte => (0.3, 0.0),
            Finish.Pearly => (0.3, 0.4),
            Finish.Metal => (0.25, 0.7),
            _ => (0.3, 0.5),
        };
        s.BakeLight(light, ns, choices.Jelly ? 0 : sheen, normal);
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
        s.Each([MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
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
        return s;
    }

    static Col Shade(Col c, Finish f) => f == Finish.Metal ? Col.Mix(c, Col.Grey(1), 0.5) : Col.Mix(c, Col.Grey(0), 0.28);
}
