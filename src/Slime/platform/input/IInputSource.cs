namespace Slime.Platform.Input;

/// <summary>The window's mouse and keys, or a script: fills one frame of input.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
