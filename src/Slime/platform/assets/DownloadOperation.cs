namespace Slime.Platform.Assets;

/// <summary>One file's download, shared by every load that waits on the same content. Written from a worker.</summary>
internal sealed class DownloadOperation : AssetOperation
{
    private float _percent;
    private int _done;

    public override float PercentComplete => Volatile.Read(ref _percent);

    public override bool IsDone => Volatile.Read(ref _done) != 0;

    /// <summary>The finished download: the path of the verified file in the cache.</summary>
    public Task<string> Task { get; set; } = null!;

    public void Report(long received, long total)
    {
        float p = total <= 0 ? 1f : Math.Clamp((float)((double)received / total), 0f, 1f);
        if (p > Volatile.Read(ref _percent))
        {
            Volatile.Write(ref _percent, p);
        }
    }

    public void Finish()
    {
        Volatile.Write(ref _percent, 1f);
        Volatile.Write(ref _done, 1);
    }
}
