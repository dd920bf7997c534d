using System.Numerics;
using Slime.Platform.Jobs;

/// <summary>
/// The job path's vertex state, in the layout its frame pass reads fastest: eight vertices to a block, and in
/// each block eight lanes of each of the record's twelve floats, component after component
/// (ux, uy, uz, ix, iy, iz, px, py, pz, vx, vy, vz). A vector load takes one component of eight vertices, with no
/// shuffling, and the pass writes back only the lines of positions and velocities. Vertex i is lane i mod 8 of
/// block i / 8; the lanes past the last vertex copy it, so they do what it does and add nothing of their own.
/// </summary>
/// <remarks>
/// The same twelve floats as <see cref="JellyVertexJb"/>, moved as bits: loading records and storing them back
/// gives the same records. Built with <c>blocked: false</c>, one array per component instead (lane i of component
/// c at c × padded count + i), for measuring the two side by side.
/// </remarks>
public readonly unsafe struct JellyLanes : IDisposable
{
    public const int Width = 8;
    public const int Components = 12;
    public const int U = 0, I = 3, P = 6, V = 9;

    private readonly NativeArray<float> _floats;

    /// <summary>Vertices held; the last block may be part padding.</summary>
    public readonly int Count;

    /// <summary>Floats from a lane of one component to the same lane of the next.</summary>
    public readonly int ComponentStride;

    /// <summary>Floats from one block's first lane to the next block's.</summary>
    public readonly int BlockStride;

    public JellyLanes(int count, bool blocked = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Count = count;
        int blocks = Blocks(count);
        _floats = new NativeArray<float>(Math.Max(1, blocks) * Width * Components);
        (ComponentStride, BlockStride) = blocked ? (Width, Width * Components) : (blocks * Width, Width);
    }

    public bool IsCreated => _floats.IsCreated;

    public int BlockCount => Blocks(Count);

    public static int Blocks(int count) => (count + Width - 1) / Width;

    /// <summary>Lane 0 of component 0 of block <paramref name="block"/>.</summary>
    public float* Block(int block) => _floats.GetUnsafePtr() + (long)block * BlockStride;

    /// <summary>Vertex <paramref name="index"/> as a record. Read and written between jobs only.</summary>
    public JellyVertexJb this[int index]
    {
        get
        {
            float* f = Lane(index);
            return new JellyVertexJb(Read(f, U), Read(f, I), Read(f, P), Read(f, V));
        }
        set => Write(Lane(index), value);
    }

    public Vector3 Position(int index) => Read(Lane(index), P);

    public Vector3 Rest(int index) => Read(Lane(index), I);

    /// <summary>Takes every record, the padding lanes copying the last; true when any bit differs from before.
    /// </summary>
    public bool Load(ReadOnlySpan<JellyVertexJb> records)
    {
        if (records.Length != Count)
        {
            throw new ArgumentException($"{records.Length} records for {Count} lanes", nameof(records));
        }
        bool changed = false;
        for (int i = 0; i < Count; i++)
        {
            float* f = Lane(i);
            var r = records[i];
            changed |= !SameBits(Read(f, U), r.unshiftedInitialPosition) || !SameBits(Read(f, I), r.initialPosition)
                || !SameBits(Read(f, P), r.currentPosition) || !SameBits(Read(f, V), r.currentVelocity);
            Write(f, r);
        }
        Pad();
        return changed;
    }

    /// <summary>Every vertex as a record, in order.</summary>
    public void Store(Span<JellyVertexJb> records)
    {
        if (records.Length != Count)
        {
            throw new ArgumentException($"{records.Length} records for {Count} lanes", nameof(records));
        }
        for (int i = 0; i < Count; i++)
        {
            records[i] = this[i];
        }
    }

    /// <summary>Every vertex (and padding lane) back at its rest position with zero velocity.</summary>
    public void Reset()
    {
        for (int i = 0; i < Count; i++)
        {
            float* f = Lane(i);
            Write(f, P, Read(f, I));
            Write(f, V, Vector3.Zero);
        }
        Pad();
    }

    public void Dispose() => _floats.Dispose();

    // The lanes past the last vertex take its values.
    private void Pad()
    {
        if (Count == 0)
        {
            return;
        }
        var last = this[Count - 1];
        for (int i = Count; i < BlockCount * Width; i++)
        {
            Write(Lane(i), last);
        }
    }

    private float* Lane(int index)
    {
        if ((uint)index >= (uint)(BlockCount * Width))
        {
            throw new IndexOutOfRangeException($"vertex {index} is outside 0..{Count - 1}");
        }
        return _floats.GetUnsafePtr() + (long)(index / Width) * BlockStride + index % Width;
    }

    private Vector3 Read(float* lane, int component) =>
        new(lane[component * ComponentStride], lane[(component + 1) * ComponentStride],
            lane[(component + 2) * ComponentStride]);

    private void Write(float* lane, int component, Vector3 v)
    {
        lane[component * ComponentStride] = v.X;
        lane[(component + 1) * ComponentStride] = v.Y;
        lane[(component + 2) * ComponentStride] = v.Z;
    }

    private void Write(float* lane, in JellyVertexJb r)
    {
        Write(lane, U, r.unshiftedInitialPosition);
        Write(lane, I, r.initialPosition);
        Write(lane, P, r.currentPosition);
        Write(lane, V, r.currentVelocity);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
