using Slime.Platform.Jobs;

/// <summary>
/// Writes flow pixels into a four-channel half-float flow map: red and green the flow coordinate, blue the bump,
/// alpha 1. Half floats hold 0.5 exactly, so a texel at rest bends nothing.
/// </summary>
internal static class FlowMapEncoder
{
    private static readonly Half HalfOfOne = (Half)0.5f;

    public static void WriteRest(Half[] texels)
    {
        for (int o = 0; o < texels.Length; o += 4)
        {
            texels[o] = HalfOfOne;
            texels[o + 1] = HalfOfOne;
            texels[o + 2] = Half.Zero;
            texels[o + 3] = Half.One;
        }
    }

    /// <summary>Writes every chunk whose texels are stale, clears their marks, and tells whether any was.</summary>
    public static unsafe bool WriteStale(NativeArray<JPixel> pixels, NativeArray<int> chunks, Half[] texels)
    {
        JPixel* px = pixels.GetUnsafePtr();
        int* flags = chunks.GetUnsafePtr();
        int chunkCount = chunks.Length - 1;
        bool any = false;
        fixed (Half* t = texels)
        {
            for (int c = 0; c < chunkCount; c++)
            {
                if ((flags[c] & FlowChunks.Encode) == 0)
                {
                    continue;
                }
                flags[c] &= ~FlowChunks.Encode;
                any = true;
                int end = Math.Min(pixels.Length, (c + 1) << FlowChunks.Shift);
                for (int i = c << FlowChunks.Shift; i < end; i++)
                {
                    Half* o = t + i * 4;
                    o[0] = (Half)px[i].position.X;
                    o[1] = (Half)px[i].position.Y;
                    o[2] = (Half)px[i].bump;
                }
            }
        }
        return any;
    }
}
