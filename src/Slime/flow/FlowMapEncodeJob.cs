using Slime.Platform.Jobs;

/// <summary>
/// The flow-map write spread over the job workers, one index per chunk of pixels. Worth it only for a large grid:
/// a small one is written in less time than waking the workers takes.
/// </summary>
internal struct FlowMapEncodeJob : IJobParallelForBatch
{
    public NativeArray<JPixel> pixels;
    public NativeArray<int> chunks;
    public Half[] texels;

    /// <summary>Chunks per batch: 64 chunks of 64 pixels.</summary>
    public const int BatchSize = 64;

    public void Execute(int index) => FlowMapEncoder.WriteStale(pixels, chunks, texels, index, index + 1);

    public void ExecuteRange(int start, int count) =>
        FlowMapEncoder.WriteStale(pixels, chunks, texels, start, start + count);
}
