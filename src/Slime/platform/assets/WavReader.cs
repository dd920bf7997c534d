using System.Buffers.Binary;
using Slime.Platform.Audio;

namespace Slime.Platform.Assets;

/// <summary>
/// Reads RIFF/WAVE files: PCM 8 or 16 bit, or 32-bit float, mono or stereo. Every chunk length is checked against
/// what is left of the file, so a damaged or hostile file fails with a reason instead of reading out of bounds.
/// </summary>
public static class WavReader
{
    /// <summary>Longest sound the game loads; its samples are checked against this before they are read.</summary>
    public const double MaxSeconds = 300;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AssetLoadException("not a WAV file (no RIFF/WAVE header)");
        }
        ushort format = 0;
        int channels = 0;
        int rate = 0;
        int bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            if (length > (uint)(file.Length - body))
            {
                throw new AssetLoadException($"WAV chunk '{Ascii(id)}' runs past the end of the file");
            }
            var chunk = file.Slice(body, (int)length);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new AssetLoadException("WAV format chunk is too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (chunk.Length < 26)
                    {
                        throw new AssetLoadException("WAV extensible format chunk is too short");
                    }
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new AssetLoadException("WAV data comes before its format chunk");
                }
                return Decode(chunk, format, channels, rate, bits, name);
            }
            // Chunks are padded to an even length.
            pos = body + (int)length + (int)(length & 1);
        }
        throw new AssetLoadException(haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }

    private static AudioClip Decode(ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits,
        string name)
    {
        if (channels is not (1 or 2))
        {
            throw new AssetLoadException($"WAV has {channels} channels; only mono and stereo are read");
        }
        if (rate is <= 0 or > 384_000)
        {
            throw new AssetLoadException($"WAV sample rate {rate} is not usable");
        }
        bool supported = (format == FormatPcm && bits is 8 or 16) || (format == FormatFloat && bits == 32);
        if (!supported)
        {
            throw new AssetLoadException($"WAV format {format} with {bits} bits is not read (PCM 8/16, float 32)");
        }
        int bytesPerSample = bits / 8;
        // A trailing partial frame is dropped rather than read past.
        int frames = data.Length / (bytesPerSample * channels);
        if (frames > MaxSeconds * rate)
        {
            throw new AssetLoadException($"WAV lasts {frames / (double)rate:0.#} s, over the limit of {MaxSeconds} s");
        }
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                _ => SafeFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }
        return new AudioClip(samples, channels, rate, name);
    }

    // NaN or huge values would blow up the mixer; clamp them into range.
    private static float SafeFloat(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    private static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[id.Length];
        for (int i = 0; i < id.Length; i++)
        {
            chars[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        }
        return new string(chars);
    }
}
