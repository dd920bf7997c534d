using Slime.Platform.Jobs;

/// <summary>
/// Which runs of 64 flow pixels may have work left. A clear chunk holds only pixels at rest whose bump no longer
/// changes under the fade it was judged with, so the relaxation and the flow-map write can leave it alone.
/// The last entry records that fade (its bits); a different fade makes every flag meaningless.
/// </summary>
/// <remarks>
/// A still chunk is one the step left bit for bit unchanged: the step is a pure function of a pixel and the
/// frame's parameters, so it stays unchanged while nothing writes it and the parameters repeat. Its time-step
/// range (in <see cref="CreateStill"/>'s map) holds the smallest and largest positive time step it was found
/// still at; every step between them leaves it unchanged too (see <see cref="MovePixelsJob"/>).
/// </remarks>
internal static class FlowChunks
{
    public const int Shift = 6;
    public const int Size = 1 << Shift;

    /// <summary>The chunk may change in the next step.</summary>
    public const int Active = 1;

    /// <summary>The chunk's texels are older than its pixels.</summary>
    public const int Encode = 2;

    /// <summary>The chunk is unchanged by any step within its time-step range, under the still map's key.</summary>
    public const int Still = 4;

    // Still map tail: key set, spring rate, damping, bump fade speed (bits), then whole chunks stepped.
    private const int StillTail = 5;

    public static int CountFor(int pixelCount) => (pixelCount + Size - 1) >> Shift;

    public static NativeArray<int> Create(int pixelCount) => new(CountFor(pixelCount) + 1);

    /// <summary>Per chunk the bits of the smallest and largest time step it was found still at, then a key.</summary>
    public static NativeArray<int> CreateStill(int pixelCount) => new(CountFor(pixelCount) * 2 + StillTail);

    public static void MarkAll(NativeArray<int> chunks, int flags)
    {
        var span = chunks.AsSpan();
        span[..^1].Fill(flags);
    }

    public static void Mark(NativeArray<int> chunks, int pixelIndex)
    {
        ref int flag = ref chunks[pixelIndex >> Shift];
        flag = (flag | Active | Encode) & ~Still;
    }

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

    /// <summary>
    /// Before scheduling: as <see cref="Prepare(NativeArray{int}, float)"/>, and stillness judged under another
    /// spring rate, damping or fade speed no longer holds.
    /// </summary>
    public static void Prepare(in MovePixelsJob job)
    {
        Prepare(job.chunks, job.BumpFade);
        if (!job.stillRanges.IsCreated || KeyMatches(job.stillRanges, job))
        {
            return;
        }
        var flags = job.chunks.AsSpan()[..^1];
        for (int c = 0; c < flags.Length; c++)
        {
            flags[c] &= ~Still;
        }
        var tail = job.stillRanges.AsSpan()[^StillTail..];
        tail[0] = 1;
        tail[1] = BitConverter.SingleToInt32Bits(job.bounceSpeed);
        tail[2] = BitConverter.SingleToInt32Bits(job.stiffness);
        tail[3] = BitConverter.SingleToInt32Bits(job.bumpDisolveSpeed);
    }

    /// <summary>Whether the still marks were judged under the job's spring rate, damping and fade speed.</summary>
    public static bool KeyMatches(NativeArray<int> still, in MovePixelsJob job)
    {
        var tail = still.AsSpan()[^StillTail..];
        return tail[0] == 1 && tail[1] == BitConverter.SingleToInt32Bits(job.bounceSpeed)
            && tail[2] == BitConverter.SingleToInt32Bits(job.stiffness)
            && tail[3] == BitConverter.SingleToInt32Bits(job.bumpDisolveSpeed);
    }

    /// <summary>Where the batch path counts the whole chunks it stepped (for tests and diagnostics; wraps).</summary>
    public static ref int SteppedChunks(NativeArray<int> still) => ref still[still.Length - 1];
}
