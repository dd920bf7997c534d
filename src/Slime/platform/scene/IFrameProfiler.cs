namespace Slime.Platform.Scene;

public enum FramePhase
{
    Update,
    LateUpdate,
    Render,
}

/// <summary>Receives the start and end of each timed phase of a frame.</summary>
public interface IFrameProfiler
{
    void Begin(FramePhase phase);

    void End(FramePhase phase);
}
