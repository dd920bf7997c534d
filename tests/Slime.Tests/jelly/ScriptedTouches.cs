using Slime.Platform.Input;

namespace Slime.Tests.Jelly;

/// <summary>Hands the engine the touches set for the next frame.</summary>
internal sealed class ScriptedTouches : IInputSource
{
    public List<Touch> Next { get; } = new();

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        frame.Touches.AddRange(Next);
    }
}
