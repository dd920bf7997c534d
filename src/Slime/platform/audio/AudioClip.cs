namespace Slime.Platform.Audio;

/// <summary>Decoded sound: interleaved samples in [-1, 1].</summary>
public sealed class AudioClip(float[] samples, int channels, int frequency, string name = "")
{
    public float[] Samples { get; } = samples;
    public int channels { get; } = channels;
    public int frequency { get; } = frequency;
    public string name { get; } = name;

    /// <summary>Length in seconds at normal pitch.</summary>
    public float length => channels <= 0 || frequency <= 0 ? 0f : Samples.Length / (float)channels / frequency;

    /// <summary>The backend's own copy, if any.</summary>
    public object? NativeHandle { get; set; }
}
