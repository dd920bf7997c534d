namespace Slime.Platform.Ui;

/// <summary>
/// The window's size in pixels, a service the backend updates when the window is resized. Tests set it by hand.
/// </summary>
public sealed class Screen(int width, int height)
{
    public int width { get; private set; } = Math.Max(1, width);
    public int height { get; private set; } = Math.Max(1, height);

    public void SetSize(int newWidth, int newHeight)
    {
        // A minimised window reports 0: keep a usable size rather than dividing by zero later.
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }
}
