using System.Runtime.InteropServices;

namespace Slime.Platform.Jobs;

/// <summary>
/// A fixed-length array of unmanaged records in zero-filled native memory, shared with job worker threads.
/// It lives until disposed. It is a small struct so that jobs can carry it by value.
/// </summary>
public readonly unsafe struct NativeArray<T> : IDisposable where T : unmanaged
{
    private readonly Buffer? _buffer;

    public NativeArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _buffer = new Buffer(length);
    }

    public int Length => _buffer?.Length ?? 0;
    public bool IsCreated => _buffer is { Pointer: not null };

    public ref T this[int index]
    {
        get
        {
            var b = Live;
            if ((uint)index >= (uint)b.Length)
            {
                throw new IndexOutOfRangeException($"index {index} is outside 0..{b.Length - 1}");
            }
            return ref b.Pointer[index];
        }
    }

    public Span<T> AsSpan() => IsCreated ? new Span<T>(_buffer!.Pointer, _buffer.Length) : Span<T>.Empty;

    public T* GetUnsafePtr() => Live.Pointer;

    public void CopyTo(T[] destination) => AsSpan().CopyTo(destination);

    public T[] ToArray() => AsSpan().ToArray();

    public void Dispose() => _buffer?.Free();

    private Buffer Live => _buffer is { Pointer: not null } b
        ? b
        : throw new ObjectDisposedException(nameof(NativeArray<T>), "the native array was released or never made");

    /// <summary>The memory itself; a class so that every copy of the struct sees the release.</summary>
    private sealed class Buffer
    {
        public Buffer(int length)
        {
            Length = length;
            Pointer = (T*)NativeMemory.AlignedAlloc((nuint)Math.Max(1, length * sizeof(T)), 64);
            NativeMemory.Clear(Pointer, (nuint)(length * sizeof(T)));
        }

        public int Length { get; }
        public T* Pointer { get; private set; }

        public void Free()
        {
            if (Pointer != null)
            {
                NativeMemory.AlignedFree(Pointer);
                Pointer = null;
            }
        }

        ~Buffer() => Free();
    }
}
