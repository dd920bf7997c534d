namespace Slime.Platform.Audio;

/// <summary>
/// Keeps a stereo mix under a ceiling: the gain drops at once to what the loudest channel of a frame allows and
/// recovers slowly, so a pile of voices is turned down instead of clipped. There is no look-ahead, so it adds no
/// delay to a tap's sound.
/// </summary>
public sealed class Limiter
{
    private readonly float _ceiling;
    private readonly float _release;
    private float _gain = 1f;

    /// <param name="ceiling">largest magnitude a sample leaves with, at most 1</param>
    /// <param name="sampleRate">frames per second of the mix</param>
    /// <param name="releaseSeconds">time constant of the recovery after a peak</param>
    public Limiter(float ceiling, int sampleRate, float releaseSeconds = 0.08f)
    {
        _ceiling = Math.Clamp(ceiling, 0.01f, 1f);
        _release = 1f - MathF.Exp(-1f / (MathF.Max(1, sampleRate) * MathF.Max(1e-4f, releaseSeconds)));
    }

    public float Ceiling => _ceiling;

    /// <summary>The gain applied to the latest frame (1 while nothing is too loud).</summary>
    public float Gain => _gain;

    /// <summary>Limits interleaved stereo samples in place.</summary>
    public void Process(Span<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            // A broken voice must not poison the device: NaN and infinity become silence.
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float allowed = peak > _ceiling ? _ceiling / peak : 1f;
            _gain = allowed < _gain ? allowed : _gain + (allowed - _gain) * _release;
            stereo[i] = Math.Clamp(l * _gain, -_ceiling, _ceiling);
            stereo[i + 1] = Math.Clamp(r * _gain, -_ceiling, _ceiling);
        }
    }
}
