namespace Slime.Platform.Assets;

/// <summary>One file's download, shared by every load that waits on the same content. Written from a worker.</summary>
internal sealed class DownloadOperation(long totalBytes) : AssetOperation
{
    private float _percent;
    private long _received;
    private int _done;

    public override float PercentComplete => Volatile.Read(ref _percent);

    public override bool IsDone => Volatile.Read(ref _done) != 0;

    public override long TotalBytes { get; } = Math.Max(0, totalBytes);

    public override long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>The finished download: the path of the verified file in the cache.</summary>
    public Task<string> Task { get; set; } = null!;

    public void Report(long received)
    {
        long total = TotalBytes;
        float p = total <= 0 ? 1f : Math.Clamp((float)((double)received / total), 0f, 1f);
        if (p > Volatile.Read(ref _percent))
        {
            Volatile.Write(ref _percent, p);
        }
        long clamped = Math.Clamp(received, 0, total);
        if (clamped > Interlocked.Read(ref _received))
        {
            Interlocked.Exchange(ref _received, clamped);
        }
    }

    /// <summary>Done, whether it succeeded or not: nothing more is waited for.</summary>
    public void Finish()
    {
        Interlocked.Exchange(ref _received, TotalBytes);
        Volatile.Write(ref _percent, 1f);
        Volatile.Write(ref _done, 1);
    }
}
