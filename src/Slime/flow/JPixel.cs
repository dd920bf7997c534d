using System.Numerics;
using System.Runtime.InteropServices;

/// <summary>One flow pixel: its flow coordinate, the velocity pulling it, and the bump it shows.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct JPixel
{
    public Vector2 initialPosition;
    public Vector2 position;
    public Vector2 velocity;
    public Vector2 applyedVelocity;
    public float bump;

    /// <summary>The pixel's flow vector: zero at rest.</summary>
    public readonly Vector2 displacement => position - initialPosition;

    /// <summary>A pixel at rest: flow coordinate (0.5, 0.5), still, no bump.</summary>
    public static JPixel Rest => new()
    {
        initialPosition = new Vector2(0.5f, 0.5f),
        position = new Vector2(0.5f, 0.5f),
    };
}
