using System.Runtime.InteropServices;

namespace Slime.Platform;

/// <summary>
/// The file-type checks .NET does not expose (its attributes call a pipe or a device "Normal"), and an open that
/// cannot wait: Linux's <c>statx</c>, whose record has one layout on every architecture, and <c>open</c> with
/// <c>O_NONBLOCK</c>, which returns at once even for a pipe with no writer.
/// </summary>
internal static unsafe partial class LinuxFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;

    // The same on x86-64 and arm64.
    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    private const int Enoent = 2;
    private const int Enotdir = 20;

    /// <summary>What is at the path: links followed or not; <see cref="FileKind.Missing"/> when nothing is.</summary>
    public static FileKind KindOf(string path, bool followLinks) =>
        Stat(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow);

    /// <summary>What an open descriptor is.</summary>
    public static FileKind KindOf(int fd) => Stat(fd, "", AtEmptyPath);

    /// <summary>Opens for reading without waiting for anything; -1 and the error number when it fails.</summary>
    public static int OpenWithoutWaiting(string path, out int error)
    {
        int fd = open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec, 0);
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    private static FileKind Stat(int dirfd, string path, int flags)
    {
        byte* record = stackalloc byte[StatxSize];
        if (statx(dirfd, path, flags, StatxType, record) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is Enoent or Enotdir)
            {
                return FileKind.Missing;
            }
            throw new IOException($"cannot be examined (error {error})");
        }
        int mode = *(ushort*)(record + StatxModeOffset);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.NamedPipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, byte* record);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);
}
