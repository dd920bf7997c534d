namespace Slime.Platform.Assets;

/// <summary>Background work that a load waits on, such as one file's download.</summary>
public abstract class AssetOperation
{
    /// <summary>0..1; never goes down; 1 once done, whether it succeeded or not.</summary>
    public abstract float PercentComplete { get; }

    public abstract bool IsDone { get; }

    /// <summary>Bytes the work brings in all; 0 for work that is no download.</summary>
    public virtual long TotalBytes => 0;

    /// <summary>Bytes of <see cref="TotalBytes"/> in hand; never goes down; all of them once done.</summary>
    public virtual long ReceivedBytes => 0;
}
