using System.Buffers.Binary;

namespace Slime.ContentBaker.Audio;

/// <summary>16-bit PCM mono WAV.</summary>
public static class Wav
{
    public const int Rate = 44100;

    public static byte[] Encode(double[] samples)
    {
        int n = samples.Length, dataBytes = n * 2;
        var b = new byte[44 + dataBytes];
        void Tag(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        Tag(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes); Tag(8, "WAVE");
        Tag(12, "fmt "); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);      // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);      // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < n; i++)
        {
            double v = Math.Round(Math.Clamp(samples[i], -1.0, 1.0) * 32767.0);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)v);
        }
        return b;
    }

    /// <summary>Reads back a mono 16-bit file written by <see cref="Encode"/> (for the checks).</summary>
    public static (int rate, int channels, int bits, double[] samples) Decode(byte[] b)
    {
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int ch = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        int len = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        var s = new double[len / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)) / 32768.0;
        return (rate, ch, bits, s);
    }
}
