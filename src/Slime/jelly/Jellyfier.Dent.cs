public partial class Jellyfier
{
    /// <summary>
    /// How far vertex <paramref name="index"/> stands from its rest position, in local units: the depth of the
    /// dent there. 0 for an index outside the grid.
    /// </summary>
    public float DentDepth(int index)
    {
        if (useMultithread)
        {
            // The records are written only inside this component's own steps, none of which is in flight now.
            var records = vertecies.AsSpan();
            return (uint)index < (uint)records.Length
                ? System.Numerics.Vector3.Distance(records[index].currentPosition, records[index].initialPosition)
                : 0f;
        }
        return (uint)index < (uint)jellyVertices.Length
            ? System.Numerics.Vector3.Distance(jellyVertices[index].currentPosition, jellyVertices[index].initialPosition)
            : 0f;
    }
}
