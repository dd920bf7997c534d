namespace Slime.Platform.Ui;

/// <summary>Padding inside a rectangle, in canvas units.</summary>
public readonly record struct RectOffset(float left, float right, float top, float bottom);
