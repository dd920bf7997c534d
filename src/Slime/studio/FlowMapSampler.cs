using System.Numerics;

namespace Slime.Studio;

/// <summary>
/// Reads a flow map as the flow shaders do (bilinear, wrapping, texel centres at half steps): the offset by which
/// the picture shows elsewhere, smoothed by the same taps, and the bump's slope. Keep in step with flowCommon.glsl.
/// </summary>
internal readonly ref struct FlowMapSampler
{
    private static readonly float[] HalfToFloat = MakeTable();

    private readonly ReadOnlySpan<Half> _texels;
    private readonly int _width;
    private readonly int _height;
    private readonly float _strength;
    private readonly Vector2 _texel;

    public FlowMapSampler(ReadOnlySpan<Half> texels, int width, int height, float strength)
    {
        _texels = texels;
        _width = width;
        _height = height;
        _strength = strength;
        _texel = new Vector2(1f / width, 1f / height);
    }

    /// <summary>What the shader adds to a texture coordinate before it reads the picture there.</summary>
    public Vector2 Offset(Vector2 uv)
    {
        var near = Vector2.Zero;
        for (int i = 0; i < 4; i++)
        {
            var diag = new Vector2(i < 2 ? 0.5f : -0.5f, (i & 1) == 0 ? 0.5f : -0.5f) * _texel;
            near += Flow(uv + diag) + Flow(uv + diag * 4f) + Flow(uv + diag * 9f)
                + Flow(uv + new Vector2(diag.X, -diag.Y) * 14f);
        }
        var d = near / 16f - new Vector2(0.5f);
        const float Still = 1f / 8192f;
        return new Vector2(MathF.Abs(d.X) >= Still ? d.X : 0f, MathF.Abs(d.Y) >= Still ? d.Y : 0f) * _strength;
    }

    /// <summary>The bump's slope, as the shader's gloss takes it.</summary>
    public Vector2 Slope(Vector2 uv)
    {
        var s = Vector2.Zero;
        for (int ring = 1; ring <= 2; ring++)
        {
            var t = _texel * 2f * ring;
            s.X += Bump(uv + new Vector2(t.X, 0)) - Bump(uv - new Vector2(t.X, 0));
            s.Y += Bump(uv + new Vector2(0, t.Y)) - Bump(uv - new Vector2(0, t.Y));
        }
        return s / 6f;
    }

    private Vector2 Flow(Vector2 uv)
    {
        Corners(uv, out int i00, out int i10, out int i01, out int i11, out float fx, out float fy);
        var a = Vector2.Lerp(Rg(i00), Rg(i10), fx);
        var b = Vector2.Lerp(Rg(i01), Rg(i11), fx);
        return Vector2.Lerp(a, b, fy);
    }

    private float Bump(Vector2 uv)
    {
        Corners(uv, out int i00, out int i10, out int i01, out int i11, out float fx, out float fy);
        float a = float.Lerp(B(i00), B(i10), fx);
        float b = float.Lerp(B(i01), B(i11), fx);
        return float.Lerp(a, b, fy);
    }

    private Vector2 Rg(int texel) => new(Value(4 * texel), Value(4 * texel + 1));

    private float B(int texel) => Value(4 * texel + 2);

    private float Value(int i) => HalfToFloat[BitConverter.HalfToUInt16Bits(_texels[i])];

    private void Corners(Vector2 uv, out int i00, out int i10, out int i01, out int i11, out float fx, out float fy)
    {
        float x = uv.X * _width - 0.5f, y = uv.Y * _height - 0.5f;
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            (x, y) = (0, 0);
        }
        float x0 = MathF.Floor(x), y0 = MathF.Floor(y);
        fx = x - x0;
        fy = y - y0;
        int cx = Wrap((long)x0, _width), cy = Wrap((long)y0, _height);
        int nx = cx + 1 == _width ? 0 : cx + 1, ny = cy + 1 == _height ? 0 : cy + 1;
        i00 = cy * _width + cx;
        i10 = cy * _width + nx;
        i01 = ny * _width + cx;
        i11 = ny * _width + nx;
    }

    private static int Wrap(long v, int n) => (int)(((v % n) + n) % n);

    private static float[] MakeTable()
    {
        var table = new float[65536];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = (float)BitConverter.UInt16BitsToHalf((ushort)i);
        }
        return table;
    }
}
