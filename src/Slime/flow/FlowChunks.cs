using Slime.Platform.Jobs;

/// <summary>
/// Which runs of 64 flow pixels may have work left. A clear chunk holds only pixels at rest whose bump no longer
/// changes under the fade it was judged with, so the relaxation and the flow-map write can leave it alone.
/// The last entry records that fade (its bits); a different fade makes every flag meaningless.
/// </summary>
internal static class FlowChunks
{
    public const int Shift = 6;
    public const int Size = 1 << Shift;

    /// <summary>The chunk may change in the next step.</summary>
    public const int Active = 1;

    /// <summary>The chunk's texels are older than its pixels.</summary>
    public const int Encode = 2;

    public static int CountFor(int pixelCount) => (pixelCount + Size - 1) >> Shift;

    public static NativeArray<int> Create(int pixelCount) => new(CountFor(pixelCount) + 1);

    public static void MarkAll(NativeArray<int> chunks, int flags)
    {
        var span = chunks.AsSpan();
        span[..^1].Fill(flags);
    }

    public static void Mark(NativeArray<int> chunks, int pixelIndex) =>
        chunks[pixelIndex >> Shift] |= Active | Encode;

    /// <summary>Before scheduling: flags judged under another fade no longer hold, so every chunk must run.</summary>
    public static void Prepare(NativeArray<int> chunks, float fade)
    {
        int bits = BitConverter.SingleToInt32Bits(fade);
        if (chunks[chunks.Length - 1] != bits)
        {
            MarkAll(chunks, Active | Encode);
            chunks[chunks.Length - 1] = bits;
        }
    }
}
