namespace Slime.Platform.Time;

/// <summary>The frame's delta time, the game time so far and the target frame rate.</summary>
public sealed class GameTime
{
    public float deltaTime { get; internal set; }
    public double time { get; internal set; }
    public long frameCount { get; internal set; }

    /// <summary>Frames per second the window aims at; -1 leaves it to the backend.</summary>
    public int targetFrameRate { get; set; } = -1;
}
