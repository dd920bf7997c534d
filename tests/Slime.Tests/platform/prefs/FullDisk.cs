using Slime.Platform;

namespace Slime.Tests.Platform.Prefs;

/// <summary>
/// The preference store's file writes on a disk that can be full: while <see cref="Full"/> (or for the next
/// <see cref="FailNext"/> writes) a write fails as a full disk fails it, else it goes to the real file.
/// </summary>
internal sealed class FullDisk
{
    public const string Message = "No space left on device";

    private volatile bool _full;
    private int _failNext;
    private int _attempts;

    public bool Full
    {
        get => _full;
        set => _full = value;
    }

    public int FailNext
    {
        set => Volatile.Write(ref _failNext, value);
    }

    public int Attempts => Volatile.Read(ref _attempts);

    public void Write(string path, Action<Stream> write)
    {
        Interlocked.Increment(ref _attempts);
        if (_full || Interlocked.Decrement(ref _failNext) >= 0)
        {
            throw new IOException(Message);
        }
        AtomicFile.Write(path, write);
    }
}
