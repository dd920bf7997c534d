/*
 * Gives Fuzz.Run a set of seed files, the parser to call and a test for acceptable exceptions,
 * once for PNG and once for WAV. AssetLoadException is the one refusal allowed.
 */
using Slime.Platform.Assets;
using Xunit;

namespace Slime.Tests.Platform.Assets;

/// <summary>Mutated pictures and sounds: each decodes or is refused with the loader's own error.</summary>
[Collection(Fuzz.Collection)]
public sealed class MediaFuzzTests
{
    [Fact]
    public void Mutated_pictures_decode_or_are_refused()
    {
        // The seeds differ in depth, colour type and interlacing, so that mutations start from
        // several decoding paths. The last is cut to 4,000 bytes, which the shipped picture must
        // at least have.
        byte[][] seeds =
        [
            TestMedia.Png(5, 3, (x, y) => ((byte)(x * 50), (byte)(y * 80), 7, 255)),
            TestMedia.PngWith(9, 7, 16, 0, 0, TestMedia.Zeros(7 * (1 + 9 * 2))),
            TestMedia.PngWith(9, 7, 8, 2, 1, TestMedia.Zeros(200)),
            TestMedia.PngWith(6, 6, 2, 3, 0, TestMedia.Zeros(6 * 3)),
            File.ReadAllBytes(Path.Combine(Slime.Tests.Content.ShippedContentTests.Folder, "ui", "main_background.png"))[..4000],
        ];
        Fuzz.Run("PNG", seeds, 3000, 10, bytes => AssetDecoder.DecodePng(bytes), e => e is AssetLoadException);
    }

    [Fact]
    public void Mutated_sounds_read_or_are_refused()
    {
        byte[][] seeds =
        [
            TestMedia.Wav(1, 1, 8000, 16, new byte[64]),
            TestMedia.Wav(1, 2, 44100, 8, new byte[33], extraChunk: true),
            TestMedia.Wav(3, 1, 48000, 32, new byte[40]),
            TestMedia.Wav(0xFFFE, 2, 22050, 16, new byte[16]),
        ];
        Fuzz.Run("WAV", seeds, 5000, 11, bytes => WavReader.Read(bytes, "s"), e => e is AssetLoadException);
    }
}
