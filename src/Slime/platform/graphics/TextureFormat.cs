namespace Slime.Platform.Graphics;

public enum TextureFormat
{
    /// <summary>Four 8-bit channels.</summary>
    RGBA32,

    /// <summary>Four 16-bit floating-point channels: 0.5 is exact.</summary>
    RGBAHalf,

    /// <summary>Four 32-bit floating-point channels.</summary>
    RGBAFloat,
}
