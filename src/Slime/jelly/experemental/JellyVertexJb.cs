using System.Numerics;
using System.Runtime.InteropServices;

namespace experemental;

/// <summary>
/// The trial jelly's own copy of the spring vertex record, twelve floats. The trial jelly itself keeps its records
/// in the standard <see cref="global::JellyVertexJb"/>, so that both jellies run on one code path.
/// </summary>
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
