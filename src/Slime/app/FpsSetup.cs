using Slime.Platform.Scene;

/// <summary>Sets the target frame rate before the first frame.</summary>
public class FpsSetup : Component
{
    protected internal override void OnStart() => Engine.Time.targetFrameRate = 60;
}
