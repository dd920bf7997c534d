using Slime.Platform.Scene;

namespace Slime.Platform.Routines;

/// <summary>
/// An iterator routine owned by a component. Yield <c>null</c> to resume next frame, a <see cref="WaitForSeconds"/>
/// to wait game time, or an <see cref="IWaitable"/> to wait until it is done.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<object?> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    internal IEnumerator<object?> Body { get; }
    internal object? Waiting { get; set; }
    internal double ResumeAt { get; set; }
    internal long LastStepFrame { get; set; } = -1;
    public bool IsRunning { get; internal set; } = true;
}
