/*
 * Checks how a texture stores blocks of colours in its formats: order of texels, rounding and
 * clamping, the version counter, and the refusal of a block whose length is not width × height.
 */
using Slime.Platform.Graphics;

using Xunit;

namespace Slime.Tests.Platform.Graphics;

[Collection(LogCapture.Collection)]
public class TextureTests
{
    [Theory]
    [InlineData(TextureFormat.RGBA32, 1 / 255f)]
    [InlineData(TextureFormat.RGBAHalf, 1e-3f)]
    [InlineData(TextureFormat.RGBAFloat, 0f)]
    public void A_block_of_colours_reads_back_row_by_row_from_the_bottom(TextureFormat format, float tolerance)
    {
        var texture = new Texture2D(3, 2, format);
        var colors = new Color[6];
        for (int i = 0; i < 6; i++)
        {
            colors[i] = new Color(i / 10f, 0.5f, 1 - i / 10f, 1);
        }
        int version = texture.Version;
        texture.SetPixels(colors);
        texture.Apply();
        // SetPixels and Apply together raise the version by one.
        Assert.Equal(version + 1, texture.Version);
        // Texel (x = 2, y = 1) is block entry 1 × 3 + 2.
        var c = texture.GetPixel(2, 1);
        // Entry 5 has red 5 / 10 = 0.5. Eight bits cannot hold that exactly, hence a tolerance of
        // one step, while the float format must return it unchanged.
        Assert.InRange(c.r, 0.5f - tolerance, 0.5f + tolerance);
        Assert.InRange(c.g, 0.5f - tolerance, 0.5f + tolerance);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void Eight_bit_channels_clamp_out_of_range_values()
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixels([new Color(-1, 2, float.NaN, 0.5f)]);
        // −1 clamps to 0, 2 to 255, NaN becomes 0, and 0.5 × 255 = 127.5 rounds up to 128.
        Assert.Equal(new byte[] { 0, 255, 0, 128 }, texture.Rgba32);
    }

    [Fact]
    public void A_block_of_the_wrong_size_is_refused_with_a_log_line()
    {
        using var log = new LogCapture();
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGBAHalf);
            texture.SetPixels(new Color[3]);
            // The three colours for four texels are not written even in part.
            Assert.All(texture.Half4!, h => Assert.Equal(Half.Zero, h));
            Assert.Equal(1, log.Count("[error] texture:"));
        }
    }
}
