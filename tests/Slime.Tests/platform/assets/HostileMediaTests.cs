/*
 * Feeds the asset decoder crafted PNG and WAV bytes and checks two things for each: how the decode
 * ends and how much memory it took. A row's last value decides the ending: text that the refusal
 * must contain, or null when the decode must succeed. Both theories pass their decode to Measure,
 * which hands back the exception instead of letting it escape, together with a byte count to hold
 * against the budget. The peak that Measure reads belongs to the whole process, so its steps must
 * stay in order: collect, reset the peak, read the baselines, decode, read again.
 */
using System.Buffers.Binary;
using Slime.Platform.Assets;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Xunit;

namespace Slime.Tests.Platform.Assets;

/// <summary>
/// Pictures and sounds that lie about themselves. Each is at most 1 MB, and none may make decoding take more than
/// 64 MB: measured as the managed bytes the decoding thread allocates plus the growth of the process's peak
/// resident memory (the picture decoder allocates natively). Run alone so that the peak is this test's own.
/// </summary>
[Collection(Slime.Tests.Platform.Devices.Attribution.LogCaptureCollection.Name)]
public sealed class HostileMediaTests
{
    private const long Budget = 64L * 1024 * 1024;

    /// <summary>
    /// Sides within 1..4096 are not enough to pass: 4096 × 4096 RGBA is 64 MiB of pixels and 2048 ×
    /// 2048 at 16 bits is 32 MiB, and both must be refused. Valid rows need exact data, one filter
    /// byte ahead of each scan line, so 1600 × 1600 RGBA takes 1600 × (1 + 6400) = 10,241,600 bytes
    /// once inflated.
    /// </summary>
    public static TheoryData<string, byte[], string?> Pictures => new()
    {
        // Regression: a 41-byte file like this one made the decoder allocate 1 GiB.
        { "a huge size in a tiny file", TestMedia.PngWith(65535, 65535, 8, 6, 0, []), "outside 1..4096" },
        // Regression: an 8 kB file like this one took 537 MB, and the game 1.3 GB after a tap on its tile.
        { "8192 × 8192 in 8 kB", TestMedia.PngWith(8192, 8192, 8, 6, 0, new byte[8000]), "outside 1..4096" },
        { "the largest side, every pixel declared", TestMedia.PngWith(4096, 4096, 8, 6, 0, TestMedia.Zeros(64)),
            "over the limit" },
        { "16-bit RGBA at 2048 × 2048", TestMedia.PngWith(2048, 2048, 16, 6, 0, TestMedia.Zeros(64)),
            "over the limit" },
        // Regression: an 8 kB file whose data inflates far past its size took half a gigabyte.
        { "data that inflates far past its size", TestMedia.PngWith(16, 16, 8, 6, 0, TestMedia.Zeros(96L << 20)),
            "inflates past" },
        { "data shorter than its size", TestMedia.PngWith(64, 64, 8, 6, 0, TestMedia.Zeros(100)), "ends after" },
        { "an unknown colour type", TestMedia.PngWith(4, 4, 8, 5, 0, TestMedia.Zeros(80)), "colour type" },
        { "a bad depth for its colour type", TestMedia.PngWith(4, 4, 4, 6, 0, TestMedia.Zeros(80)), "bit depth" },
        { "no image data", TestMedia.PngWith(4, 4, 8, 6, 0, []), "no image data" },
        { "a big picture that may be decoded", TestMedia.PngWith(1600, 1600, 8, 6, 0,
            TestMedia.Zeros(1600L * (1 + 1600 * 4))), null },
        { "an interlaced picture", TestMedia.PngWith(33, 17, 8, 2, 1, TestMedia.Zeros(AdamBytes(33, 17, 3))), null },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_refused_from_its_header_or_decoded_within_the_budget(string what, byte[] png,
        string? refusal)
    {
        // Checks the row, not the decoder: the input has to stay within 1 MiB.
        Assert.True(png.Length <= 1 << 20, what);
        var entry = new ManifestEntry("k", "p.png", AssetKind.Texture, png.Length, "");

        var (error, used) = Measure(() => AssetDecoder.Decode(entry, typeof(Texture2D), png));

        if (refusal == null)
        {
            Assert.Null(error);
        }
        else
        {
            // IsType wants exactly AssetLoadException, so a stray exception from inside the
            // decoder fails here even if its text would match.
            Assert.Contains(refusal, Assert.IsType<AssetLoadException>(error).Message, StringComparison.Ordinal);
        }
        Assert.True(used < Budget, $"{what}: {used / (1 << 20)} MiB");
    }

    /// <summary>
    /// The first row's header disagrees with its length. The second is honest but would last
    /// 1,048,576 seconds, about twelve days, at its declared rate.
    /// </summary>
    public static TheoryData<string, byte[], string?> Sounds => new()
    {
        { "a data chunk that claims 4 GB", WithDataLength(TestMedia.Wav(1, 1, 8000, 16, new byte[64]), uint.MaxValue),
            "runs past the end" },
        { "a megabyte of samples at one sample a second", TestMedia.Wav(1, 1, 1, 8, new byte[1 << 20]),
            "over the limit" },
        { "a megabyte of 8-bit samples", TestMedia.Wav(1, 2, 8000, 8, new byte[1 << 20]), null },
        { "sixteen channels", TestMedia.Wav(1, 16, 8000, 16, new byte[64]), "channels" },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_sound_is_refused_from_its_header_or_read_within_the_budget(string what, byte[] wav, string? refusal)
    {
        var entry = new ManifestEntry("k", "s.wav", AssetKind.Audio, wav.Length, "");

        var (error, used) = Measure(() => AssetDecoder.Decode(entry, typeof(AudioClip), wav));

        if (refusal == null)
        {
            Assert.Null(error);
        }
        else
        {
            Assert.Contains(refusal, Assert.IsType<AssetLoadException>(error).Message, StringComparison.Ordinal);
        }
        Assert.True(used < Budget, $"{what}: {used / (1 << 20)} MiB");
    }

    /// <summary>
    /// Overwrites the array it is given and returns the same one. The array must contain a data
    /// chunk: the length is the four little-endian bytes right after the first "data".
    /// </summary>
    private static byte[] WithDataLength(byte[] wav, uint length)
    {
        int at = wav.AsSpan().IndexOf("data"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(at + 4), length);
        return wav;
    }

    /// <summary>
    /// Counts the inflated bytes of an Adam7 picture with 8-bit channels by adding up its seven
    /// passes, each laid out as a small picture of its own. For 33 × 17 with 3 channels that is 48
    /// + 39 + 56 + 125 + 208 + 441 + 800 = 1717.
    /// </summary>
    private static long AdamBytes(int w, int h, int channels)
    {
        int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            // Divides rounding up, since a partly filled step still holds a pixel: the first pass
            // of width 33 has (33 + 7) / 8 = 5 columns.
            long pw = (w - x0[p] + dx[p] - 1) / dx[p], ph = (h - y0[p] + dy[p] - 1) / dy[p];
            // A pass with no columns or no rows has no filter bytes either. Width 4 leaves the
            // second pass (4 - 4 + 7) / 8 = 0 columns.
            total += pw > 0 && ph > 0 ? ph * (1 + pw * channels) : 0;
        }
        return total;
    }

    /// <summary>
    /// Returns the larger of the managed and native counts, not their sum.
    /// </summary>
    private static (Exception? Error, long Bytes) Measure(Action decode)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Must come before the baseline is read; otherwise a higher peak from earlier work would
        // hide the growth caused by this decode.
        bool peakReset = ResetPeak();
        long resident = PeakResident();
        // Counts the calling thread alone, so the decode has to run synchronously here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Exception? error = Record.Exception(decode);
        long managed = GC.GetAllocatedBytesForCurrentThread() - before;
        long native = peakReset ? Math.Max(0, PeakResident() - resident) : 0;
        return (error, Math.Max(managed, native));
    }

    // Writing 5 to clear_refs resets the peak resident size (Linux); elsewhere only managed bytes are counted.
    private static bool ResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes the figure in kB from the VmHWM line: "VmHWM: 12345 kB" gives 12345 × 1024 =
    /// 12,641,280 bytes.
    /// </summary>
    private static long PeakResident()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)
                        * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        // Reached when the file can't be read or has no such line.
        return 0;
    }
}
