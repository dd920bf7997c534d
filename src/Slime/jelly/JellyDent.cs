/// <summary>How deep a jelly is pressed in at one of its vertices, read from its public state.</summary>
public static class JellyDent
{
    /// <summary>
    /// How far vertex <paramref name="index"/> stands from its rest position, in local units: the depth of the
    /// dent there. 0 for an index outside the grid. Read between frames, when no job of the jelly is in flight.
    /// </summary>
    public static float DentDepth<T>(this JellyfierBase<T> jelly, int index) where T : struct, IJellyPressureJob
    {
        if (jelly.useMultithread)
        {
            if ((uint)index >= (uint)jelly.JobVertexCount)
            {
                return 0f;
            }
            var v = jelly.JobVertex(index);
            return System.Numerics.Vector3.Distance(v.currentPosition, v.initialPosition);
        }
        var vertices = jelly.jellyVertices;
        return (uint)index < (uint)vertices.Length
            ? System.Numerics.Vector3.Distance(vertices[index].currentPosition, vertices[index].initialPosition)
            : 0f;
    }
}
