using System.Numerics;
using Slime.Platform.Graphics;

/// <summary>
/// Where a frame job puts its finished records: the managed copy of the records, the positions (and optionally a
/// second array of them, such as the mesh's own), and one box per batch of <see cref="batchSize"/> records. The
/// memory must stay pinned until the job has completed; <see cref="records"/> null means no output.
/// </summary>
public unsafe struct JellyFrameOutput
{
    public JellyVertexJb* records;
    public Vector3* positions;
    public Vector3* morePositions;
    public Bounds* bounds;
    public int batchSize;
}
