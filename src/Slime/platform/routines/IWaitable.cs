namespace Slime.Platform.Routines;

/// <summary>Something a routine can wait on, such as an asset load.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
