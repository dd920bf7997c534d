/*
 * Measures the shipped sound loops instead of comparing them with stored results. Loops joins the
 * catalogue to the manifest and decodes the WAV file of each slime, and the tests then look at
 * peak level, the seam and the spectrum. Centroid and HighShare both build on Spectrum, which adds
 * up the power of overlapping windows through the in-place Fft. Both return ratios, so neither
 * loudness nor the number of windows shifts the result.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Slime.Platform.Assets;

namespace Slime.Tests.Content;

/// <summary>
/// The baked squish loops, grouped by the sound family the catalogue gives each slime: every loop peaks at
/// −3 dBFS, loops without a click, and its family is heard in its spectrum.
/// </summary>
public sealed class ShippedSoundTests
{
    private static readonly string Folder = Path.Combine(Repo(), "content");

    private static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Slime.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("no repository above the tests");
    }

    /// <summary>Each slime's family and decoded loop, from the catalogue and the manifest.</summary>
    private static List<(string Slime, string Family, float[] Samples, int Rate)> Loops()
    {
        var manifest = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, "manifest.json")))!["assets"]!;
        string File_(string key) => Path.Combine(Folder, (string)manifest[key]!["file"]!);
        var catalogue = JsonNode.Parse(File.ReadAllText(File_(SlimesPreloader.CatalogKey)))!;
        var list = new List<(string, string, float[], int)>();
        foreach (var entry in catalogue["Slimes"]!.AsArray())
        {
            string key = (string)entry!["sound"]!;
            var clip = WavReader.Read(File.ReadAllBytes(File_(key)), key);
            list.Add(((string)entry["name"]!, (string)entry["soundFamily"]!, clip.Samples, clip.frequency));
        }
        return list;
    }

    [Fact]
    public void Every_slime_names_a_known_family_and_the_families_are_all_used()
    {
        var loops = Loops();
        Assert.All(loops, l => Assert.True(SoundFamilies.TryParse(l.Family, out _), $"{l.Slime}: {l.Family}"));
        // Distinct names are counted, so two slimes may share a family, but a family without a
        // slime makes the counts differ.
        Assert.Equal(Enum.GetValues<eSoundFamily>().Length, loops.Select(l => l.Family).Distinct().Count());
    }

    [Fact]
    public void Every_loop_peaks_at_minus_3_dBFS_and_its_seam_is_no_louder_than_the_steps_around_it()
    {
        foreach (var (slime, _, s, _) in Loops())
        {
            // Full scale is 1, so −3 dBFS is an amplitude of about 0.708; the tolerance below lets
            // through roughly 0.684 to 0.733.
            double peak = 20 * Math.Log10(s.Max(MathF.Abs));
            Assert.True(Math.Abs(peak + 3) < 0.3, $"{slime}: peak {peak:0.00} dBFS");
            // On repeat the last sample is followed by the first, so their difference is the step
            // heard at the seam.
            float seam = MathF.Abs(s[0] - s[^1]), around = 0;
            // Takes the largest step between neighbouring samples among the first and the last
            // 2204 steps. The loop must hold at least 2205 samples, or the indexing throws.
            for (int i = 1; i < 2205; i++)
            {
                around = MathF.Max(around, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
            }
            Assert.True(seam <= around, $"{slime}: seam step {seam} above the largest step {around} near it");
        }
    }

    // Ranges of the spectral centroid (the spectrum's centre of mass) that each family keeps to.
    [Theory]
    [InlineData("glossy", 150, 330)]
    [InlineData("fluffy", 330, 600)]
    [InlineData("metal", 600, 1100)]
    [InlineData("clear", 1100, 2000)]
    [InlineData("foam", 2000, 3800)]
    [InlineData("crunchy", 3800, 7000)]
    public void A_family_is_heard_in_the_spectral_centroid_of_each_of_its_loops(string family, double lo, double hi)
    {
        var loops = Loops().Where(l => l.Family == family).ToList();
        // Without this, a family with no loops would pass, as the loop below would have nothing to
        // check.
        Assert.NotEmpty(loops);
        foreach (var (slime, _, s, rate) in loops)
        {
            double c = Centroid(s, rate);
            Assert.True(c >= lo && c <= hi, $"{slime} ({family}): centroid {c:0} Hz outside {lo}–{hi}");
        }
    }

    [Fact]
    public void Crunchy_loops_carry_more_of_their_energy_above_2_kHz_than_glossy_ones()
    {
        var loops = Loops();
        // The weakest crunchy loop is set against the strongest glossy one, so the two limits hold
        // for all loops of both families.
        double Share(string family) => loops.Where(l => l.Family == family).Min(l => HighShare(l.Samples, l.Rate));
        double mostGlossy = loops.Where(l => l.Family == "glossy").Max(l => HighShare(l.Samples, l.Rate));
        Assert.True(Share("crunchy") > 0.5, $"crunchy keeps only {Share("crunchy"):P0} above 2 kHz");
        Assert.True(mostGlossy < 0.1, $"a glossy loop has {mostGlossy:P0} above 2 kHz");
    }

    /// <summary>Power-weighted mean frequency over 4096-sample windows.</summary>
    public static double Centroid(float[] s, int rate)
    {
        var (power, binHz) = Spectrum(s, rate);
        double sum = 0, weighted = 0;
        // Bin 0 is the constant offset, not sound, and is left out. Equal power at 1000 and 3000
        // Hz gives 2000 Hz. Silence, or fewer than 4096 samples, gives 0/0, and NaN fails the
        // range check.
        for (int k = 1; k < power.Length; k++)
        {
            sum += power[k];
            weighted += power[k] * k * binHz;
        }
        return weighted / sum;
    }

    private static double HighShare(float[] s, int rate)
    {
        var (power, binHz) = Spectrum(s, rate);
        double all = power.Skip(1).Sum(), high = 0;
        for (int k = 1; k < power.Length; k++)
        {
            // At a rate of 44100 Hz, for example, bins lie about 10.77 Hz apart, and the first one
            // counted is bin 186.
            if (k * binHz >= 2000) high += power[k];
        }
        return high / all;
    }

    private static (double[] Power, double BinHz) Spectrum(float[] s, int rate)
    {
        const int n = 4096;
        // The input is real, so the upper half of the transform mirrors the lower and can be
        // dropped.
        var power = new double[n / 2];
        var buf = new Complex[n];
        // Windows overlap by half, and a tail too short for a full window is ignored: 10000
        // samples give windows at 0, 2048 and 4096.
        for (int start = 0; start + n <= s.Length; start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                // The Hann window fades both ends to zero, so that cutting the sound into pieces
                // does not smear energy across the bins.
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                buf[i] = s[start + i] * hann;
            }
            Fft(buf);
            for (int k = 0; k < n / 2; k++)
            {
                power[k] += buf[k].Magnitude * buf[k].Magnitude;
            }
        }
        return (power, rate / (double)n);
    }

    /// <summary>
    /// Radix-2 transform that overwrites its input; the length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the elements in bit-reversed order, with j counting in reversed bits beside i. For
        // n = 8, index 1 swaps with 4 and 3 with 6; the i < j test keeps a pair from being swapped
        // back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        // Joins transforms of half the length into ones of length len, doubling until the whole
        // array is covered; x steps through the roots of unity.
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var x = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * x;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    x *= w;
                }
            }
        }
    }
}
