using System.Numerics;
using System.Runtime.InteropServices;

namespace experemental;

/// <summary>The spring vertex as a plain record of twelve floats, kept in a native array shared with jobs.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct JellyVertexJb
{
    public Vector3 unshiftedInitialPosition;
    public Vector3 initialPosition;
    public Vector3 currentPosition;
    public Vector3 currentVelocity;

    public JellyVertexJb(Vector3 unshifted, Vector3 initial, Vector3 current, Vector3 velocity)
    {
        unshiftedInitialPosition = unshifted;
        initialPosition = initial;
        currentPosition = current;
        currentVelocity = velocity;
    }
}
