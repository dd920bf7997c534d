/*
 * Builds the six gesture clips of a sound family out of tones and filtered noise and keeps them
 * for the life of the program. For looks the family up and, on the first request, has Make fill
 * one buffer per clip; the local Clip function supplies the buffer and a seeded random source,
 * runs the family's recipe and levels the result. Squelches, Crackle, Beads and Ring are the
 * recipes' shared textures, each adding many small sounds to a buffer. Muffled reworks the
 * finished Fluffy set before it is stored. GestureSounds plays the clips, several voices sharing
 * one clip object.
 */
using Slime.Platform.Audio;

/// <summary>
/// The short sounds of one sound family, made in code from the family's seed the first time they are asked for:
/// the touch-down pop or click, the press onset, the drag loop (seamless: it is written round its own end), the
/// release pop and suck, and one bubble. Every clip peaks at −3 dBFS.
/// </summary>
public sealed class GestureClips
{
    /// <summary>
    /// Serves both as the drag buffer's length and as the span over which Crackle and Beads scatter
    /// their starts, so the two must stay equal. The grain counts are fixed numbers: a longer loop
    /// would sound thinner unless they grow with it.
    /// </summary>
    private const double DragSeconds = 0.9;
    private static readonly Dictionary<eSoundFamily, GestureClips> Made = new();

    public required eSoundFamily Family { get; init; }
    public required AudioClip Tap { get; init; }
    public required AudioClip Press { get; init; }
    /// <summary>
    /// The one clip built with loop set: its recipe wraps tails past the end round to the start,
    /// and GestureSounds plays it on looping sources.
    /// </summary>
    public required AudioClip Drag { get; init; }
    public required AudioClip ReleasePop { get; init; }
    public required AudioClip ReleaseSuck { get; init; }
    public required AudioClip Bubble { get; init; }

    /// <summary>The family's clips; the same objects on every call.</summary>
    public static GestureClips For(eSoundFamily family)
    {
        // The lock is held while the clips are made, so two callers cannot build the same family
        // twice. The price is that a request for any family waits until a build in progress ends.
        // If Make throws, nothing is stored and the next call tries again.
        lock (Made)
        {
            if (!Made.TryGetValue(family, out var clips))
            {
                clips = Make(family);
                Made[family] = clips;
            }
            return clips;
        }
    }

    private static GestureClips Make(eSoundFamily family)
    {
        string name = SoundFamilies.Name(family);
        // The added 1 keeps the family numbered 0 from having a seed of 0, and the factor spaces
        // families 7919 apart, well beyond what the clip kinds add below.
        int seed = 7919 * ((int)family + 1);
        AudioClip Clip(string kind, double seconds, bool loop, Action<float[], Random> write)
        {
            var buf = new float[(int)(seconds * GestureSynth.Rate)];
            // Each kind gets its own noise, repeatable from one build to the next. Length and
            // first letter together tell the kinds apart: "release-pop" adds 11 * 131 + 114 = 1555
            // and "release-suck" 12 * 131 + 114 = 1686, though both begin with r. A new kind with
            // the same length and first letter as another would share its random sequence.
            write(buf, new Random(seed + kind.Length * 131 + kind[0]));
            if (loop)
            {
                // The drag runs under the squish loop: saturate it so that it is dense enough to be heard there.
                GestureSynth.Finish(buf, loop);
                // Quiet samples gain more than loud ones: a peak of 0.71 becomes about 0.97, while
                // 0.1 becomes about 0.29, so a ratio of 7 shrinks to about 3.3. Levelling first
                // makes the drive of 3 act alike on every family; levelling again below undoes the
                // raised peak.
                for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(3f * buf[i]);
            }
            return new AudioClip(GestureSynth.Finish(buf, loop), 1, GestureSynth.Rate, name + "/" + kind);
        }
        return family switch
        {
            eSoundFamily.Glossy => new GestureClips
            {
                Family = family,
                Tap = Clip("tap", 0.12, false, (b, r) =>
                {
                    GestureSynth.Tone(b, 0, 430, 250, 0.001, 0.022, 1.0);
                    GestureSynth.Band(b, 0, 1100, 600, 3, 0.001, 0.012, 1.2, r);
                }),
                Press = Clip("press", 0.3, false, (b, r) =>
                {
                    GestureSynth.Band(b, 0, 750, 280, 4, 0.006, 0.05, 1.6, r, flutter: 28);
                    GestureSynth.Tone(b, 0, 120, 70, 0.004, 0.045, 0.8);
                }),
                Drag = Clip("drag", DragSeconds, true, (b, r) => Squelches(b, r, 30, 380, 950, 4, 0.04)),
                ReleasePop = Clip("release-pop", 0.12, false, (b, r) =>
                {
                    // The pitch climbs from 260 to 620 where the tap's falls from 430 to 250, so
                    // the ear can tell letting go from landing.
                    GestureSynth.Tone(b, 0, 260, 620, 0.001, 0.018, 1.0);
                    GestureSynth.Band(b, 0, 900, 1400, 4, 0.001, 0.01, 0.6, r);
                }),
                ReleaseSuck = Clip("release-suck", 0.3, false, (b, r) =>
                    GestureSynth.Band(b, 0, 280, 1300, 5, 0.03, 0.05, 1.5, r, flutter: 22)),
                Bubble = Clip("bubble", 0.08, false, (b, r) => GestureSynth.Tone(b, 0, 520, 950, 0.0005, 0.011, 1.0)),
            },
            eSoundFamily.Crunchy => new GestureClips
            {
                Family = family,
                Tap = Clip("tap", 0.08, false, (b, r) =>
                {
                    Crackle(b, r, 0, 0.03, 7, 2600, 7000);
                    GestureSynth.Band(b, 0, 4200, 3800, 1.2, 0.0005, 0.008, 0.5, r);
                }),
                Press = Clip("press", 0.22, false, (b, r) =>
                {
                    Crackle(b, r, 0, 0.16, 30, 2200, 7500);
                    GestureSynth.Band(b, 0, 3200, 2600, 1.0, 0.002, 0.04, 0.35, r);
                }),
                Drag = Clip("drag", DragSeconds, true, (b, r) => Crackle(b, r, 0, DragSeconds, 420, 2200, 8000, wrap: true)),
                ReleasePop = Clip("release-pop", 0.08, false, (b, r) =>
                {
                    Crackle(b, r, 0, 0.025, 5, 3000, 7500);
                    GestureSynth.Tone(b, 0, 2400, 3600, 0.0005, 0.006, 0.5);
                }),
                ReleaseSuck = Clip("release-suck", 0.22, false, (b, r) =>
                {
                    Crackle(b, r, 0.01, 0.15, 18, 2500, 7000);
                    GestureSynth.Band(b, 0, 1800, 4500, 2, 0.03, 0.04, 0.4, r);
                }),
                Bubble = Clip("bubble", 0.05, false, (b, r) => Crackle(b, r, 0, 0.01, 3, 3500, 6500)),
            },
            eSoundFamily.Fluffy => Muffled(new GestureClips
            {
                Family = family,
                Tap = Clip("tap", 0.16, false, (b, r) =>
                {
                    GestureSynth.Tone(b, 0, 170, 110, 0.004, 0.03, 1.0);
                    GestureSynth.Band(b, 0, 600, 450, 0.7, 0.003, 0.03, 0.9, r);
                }),
                Press = Clip("press", 0.35, false, (b, r) =>
                {
                    GestureSynth.Band(b, 0, 450, 260, 0.8, 0.012, 0.08, 1.2, r);
                    GestureSynth.Tone(b, 0, 120, 80, 0.008, 0.06, 0.7);
                }),
                Drag = Clip("drag", DragSeconds, true, (b, r) => Squelches(b, r, 20, 500, 1200, 0.7, 0.07)),
                ReleasePop = Clip("release-pop", 0.14, false, (b, r) => GestureSynth.Tone(b, 0, 170, 260, 0.003, 0.025, 1.0)),
                ReleaseSuck = Clip("release-suck", 0.35, false, (b, r) =>
                    GestureSynth.Band(b, 0, 300, 900, 1.0, 0.04, 0.06, 1.0, r)),
                Bubble = Clip("bubble", 0.08, false, (b, r) => GestureSynth.Tone(b, 0, 300, 420, 0.002, 0.012, 1.0)),
            }),
            eSoundFamily.Clear => new GestureClips
            {
                Family = family,
                Tap = Clip("tap", 0.25, false, (b, r) =>
                {
                    GestureSynth.Tone(b, 0, 1250, 1180, 0.0008, 0.04, 1.0);
                    // Both ends are exactly twice those of the tone above, so the two glide
                    // together an octave apart; this one is weaker and shorter.
                    GestureSynth.Tone(b, 0, 2500, 2360, 0.0008, 0.018, 0.35);
                }),
                Press = Clip("press", 0.35, false, (b, r) =>
                {
                    GestureSynth.Tone(b, 0, 760, 520, 0.003, 0.06, 1.0);
                    GestureSynth.Band(b, 0, 1600, 1200, 7, 0.002, 0.03, 1.0, r);
                }),
                Drag = Clip("drag", DragSeconds, true, (b, r) => Squelches(b, r, 24, 1100, 2100, 8, 0.05)),
                ReleasePop = Clip("release-pop", 0.18, false, (b, r) => GestureSynth.Tone(b, 0, 900, 1700, 0.0008, 0.025, 1.0)),
                ReleaseSuck = Clip("release-suck", 0.3, false, (b, r) =>
                    GestureSynth.Band(b, 0, 600, 2400, 8, 0.03, 0.05, 1.6, r)),
                Bubble = Clip("bubble", 0.08, false, (b, r) => GestureSynth.Tone(b, 0, 1000, 1600, 0.0005, 0.01, 1.0)),
            },
            eSoundFamily.Metal => new GestureClips
            {
                Family = family,
                Tap = Clip("tap", 0.6, false, (b, r) =>
                {
                    Ring(b, 0, 540, 0.16, 1.0);
                    GestureSynth.Band(b, 0, 3000, 3000, 2, 0.0005, 0.004, 0.5, r);
                }),
                Press = Clip("press", 0.7, false, (b, r) =>
                {
                    Ring(b, 0, 310, 0.2, 1.0);
                    GestureSynth.Band(b, 0, 500, 300, 2, 0.004, 0.04, 1.0, r);
                }),
                Drag = Clip("drag", DragSeconds, true, (b, r) =>
                {
                    Squelches(b, r, 24, 800, 1700, 10, 0.06);
                    // Three faint rings, a third of the loop (0.3 s) apart, at 420, 462 and 504.
                    // The last has only 0.3 s of buffer left, so it needs wrap to carry its tail
                    // into the start.
                    for (int i = 0; i < 3; i++) Ring(b, (int)(i * b.Length / 3.0), 420 * (1 + 0.1 * i), 0.12, 0.25, wrap: true);
                }),
                ReleasePop = Clip("release-pop", 0.4, false, (b, r) => Ring(b, 0, 720, 0.09, 1.0)),
                ReleaseSuck = Clip("release-suck", 0.5, false, (b, r) =>
                {
                    GestureSynth.Band(b, 0, 400, 1300, 6, 0.03, 0.05, 1.0, r);
                    // Ring takes its start as a sample index, unlike Crackle and Beads, which take
                    // seconds; hence the multiplication by the rate.
                    Ring(b, (int)(0.04 * GestureSynth.Rate), 460, 0.1, 0.4);
                }),
                Bubble = Clip("bubble", 0.2, false, (b, r) => Ring(b, 0, 900, 0.04, 1.0)),
            },
            _ => new GestureClips
            {
                Family = family,
                Tap = Clip("tap", 0.08, false, (b, r) => Beads(b, r, 0, 0.045, 9, 1800, 3600)),
                Press = Clip("press", 0.22, false, (b, r) =>
                {
                    // Any family without an arm of its own gets this set. Starts fall within the
                    // first 0.17 s of a 0.22 s buffer, which leaves the last bead at least 50 ms
                    // to die away.
                    Beads(b, r, 0, 0.17, 24, 1500, 4000);
                    GestureSynth.Band(b, 0, 2400, 2000, 1, 0.003, 0.04, 0.3, r);
                }),
                Drag = Clip("drag", DragSeconds, true, (b, r) => Beads(b, r, 0, DragSeconds, 260, 1500, 4500, wrap: true)),
                ReleasePop = Clip("release-pop", 0.07, false, (b, r) => Beads(b, r, 0, 0.03, 5, 2200, 4200)),
                ReleaseSuck = Clip("release-suck", 0.22, false, (b, r) =>
                {
                    GestureSynth.Band(b, 0, 900, 3200, 2, 0.03, 0.04, 0.5, r);
                    Beads(b, r, 0.02, 0.15, 10, 2000, 4000);
                }),
                Bubble = Clip("bubble", 0.04, false, (b, r) => GestureSynth.Tone(b, 0, 1500, 2700, 0.0003, 0.005, 1.0)),
            },
        };
    }

    // Wet pulls one after another round the loop: band noise sweeping down, with a sticky flutter.
    private static void Squelches(float[] b, Random r, int count, double lo, double hi, double q, double tau)
    {
        for (int i = 0; i < count; i++)
        {
            // The buffer is cut into count equal slots and each pull starts in the first 60 % of
            // its own, so the rhythm is uneven but has no long holes. With 30 pulls in 0.9 s a
            // slot is 30 ms and neighbouring starts lie 12 to 48 ms apart.
            int at = (int)((i + r.NextDouble() * 0.6) * b.Length / count);
            // Spreads the pitch evenly by ratio rather than by difference: for 380 to 950 the
            // middle draw gives about 601, not 665.
            double f = lo * Math.Pow(hi / lo, r.NextDouble());
            // Random draws are taken in argument order from the source that Band also receives, so
            // adding or reordering one changes every later pull. Wrap is fixed on, which suits
            // only looped clips.
            GestureSynth.Band(b, at, f, f * (0.55 + 0.3 * r.NextDouble()), q, 0.006, tau * (0.7 + 0.6 * r.NextDouble()),
                0.6 + 0.4 * r.NextDouble(), r, wrap: true, flutter: 18 + 20 * r.NextDouble());
        }
    }

    // Tiny, very short high tones: crisp crackles.
    private static void Crackle(float[] b, Random r, double from, double span, int count, double lo, double hi,
        bool wrap = false)
    {
        for (int i = 0; i < count; i++)
        {
            // Starts are drawn independently over the span, so grains may bunch up or overlap,
            // unlike the slots in Squelches. Without wrap, from plus span should end before the
            // buffer does, to leave room for the last grain.
            int at = (int)((from + span * r.NextDouble()) * GestureSynth.Rate);
            double f = lo * Math.Pow(hi / lo, r.NextDouble());
            GestureSynth.Tone(b, at, f, f * (0.9 + 0.2 * r.NextDouble()), 0.0002, 0.0008 + 0.0012 * r.NextDouble(),
                0.3 + 0.7 * r.NextDouble(), wrap);
        }
    }

    // Rising micro-bubbles: the fizz of foam.
    private static void Beads(float[] b, Random r, double from, double span, int count, double lo, double hi,
        bool wrap = false)
    {
        for (int i = 0; i < count; i++)
        {
            int at = (int)((from + span * r.NextDouble()) * GestureSynth.Rate);
            double f = lo * Math.Pow(hi / lo, r.NextDouble());
            // Each bead ends at 1.6 times its starting pitch, so hi bounds only the start: one
            // that begins at 4500 ends at 7200.
            GestureSynth.Tone(b, at, f, f * 1.6, 0.0003, 0.003 + 0.004 * r.NextDouble(), 0.4 + 0.6 * r.NextDouble(), wrap);
        }
    }

    // A struck bar's inharmonic partials, the higher ones dying sooner.
    private static void Ring(float[] b, int at, double f, double tau, double amp, bool wrap = false)
    {
        foreach (double ratio in new[] { 1.0, 2.756, 5.404 })
        {
            // Dividing by the ratio makes higher partials both weaker and shorter. For 540 with
            // tau 0.16 the partials are 540, 1488 and 2918, with decays of 0.16, 0.058 and 0.03 s
            // and levels of 1, 0.36 and 0.19.
            GestureSynth.Tone(b, at, f * ratio, f * ratio * 0.995, 0.0008, tau / ratio, amp / ratio, wrap);
        }
    }

    // Fur and cloud: the same shapes heard through something soft.
    private static GestureClips Muffled(GestureClips c)
    {
        // Lists the clips by hand: one added to the class must be added here too, or it stays
        // bright in the Fluffy family.
        foreach (var clip in new[] { c.Tap, c.Press, c.Drag, c.ReleasePop, c.ReleaseSuck, c.Bubble })
        {
            GestureSynth.LowPass(clip.Samples, 1800, clip == c.Drag);
            // Filtering takes energy away, so the level is set again afterwards. Both calls work
            // in place on the clip's samples, and both are told which clip is the loop so that its
            // seam is kept.
            GestureSynth.Finish(clip.Samples, clip == c.Drag);
        }
        return c;
    }
}
