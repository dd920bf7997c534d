/*
 * Supplies empty input by clearing what the reused frame held from before.
 */
namespace Slime.Platform.Input;

public sealed class NoInput : IInputSource
{
    public void Poll(InputFrame frame) => frame.Clear();
}
