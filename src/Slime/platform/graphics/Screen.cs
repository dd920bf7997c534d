namespace Slime.Platform.Graphics;

/// <summary>The window's drawable size in pixels; the backend updates it when the window is resized.</summary>
public sealed class Screen
{
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;
}
