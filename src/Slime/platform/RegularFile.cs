using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Slime.Platform;

/// <summary>
/// Opens a file named from outside (the command line, a drop on the window) only when it is a plain file. A named
/// pipe holds an open until something writes to it, a device may never end, a folder is no file: each is refused
/// with the reason, and so is a link to one of them. On Linux the open itself cannot wait either, so a pipe put in
/// the file's place after the check is refused too; elsewhere the check goes by what .NET can tell.
/// </summary>
public static class RegularFile
{
    private const int NoSuchFile = 2;

    /// <summary>The file, open for reading; null and the reason ("is a named pipe …") when it is not a plain file.</summary>
    public static FileStream? OpenRead(string path, out string? why)
    {
        why = Problem(path);
        return why == null ? OpenUnchecked(path, out why) : null;
    }

    /// <summary>Why the path is not a plain file to read (a link to one is), or null when it is one.</summary>
    public static string? Problem(string path)
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return ProblemByAttributes(path);
            }
            var kind = LinuxFiles.KindOf(path, followLinks: false);
            if (kind != FileKind.Link)
            {
                return Describe(kind, link: false);
            }
            return Describe(LinuxFiles.KindOf(path, followLinks: true), link: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>What is at the path itself, a link not followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return LinuxFiles.KindOf(path, followLinks: false);
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            return FileKind.Link;
        }
        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }
        if (!info.Exists)
        {
            return FileKind.Missing;
        }
        return info.Attributes.HasFlag(FileAttributes.Device) ? FileKind.Device : FileKind.Regular;
    }

    /// <summary>Reads to the end, but never more than one byte past <paramref name="limit"/>.</summary>
    public static byte[] ReadAtMost(Stream stream, int limit)
    {
        var buffer = new byte[limit + 1];
        int read = 0;
        for (int n; read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0;)
        {
            read += n;
        }
        return buffer[..read];
    }

    /// <summary>Opens without the check by name, as after a check that something else then overtook.</summary>
    internal static FileStream? OpenUnchecked(string path, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            return OpenByName(path, out why);
        }
        int fd = LinuxFiles.OpenWithoutWaiting(path, out int error);
        if (fd < 0)
        {
            why = error == NoSuchFile ? "does not exist" : $"cannot be opened ({Marshal.GetPInvokeErrorMessage(error)})";
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = LinuxFiles.KindOf(fd);
            if (kind != FileKind.Regular)
            {
                why = Describe(kind, link: false);
                handle.Dispose();
                return null;
            }
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            why = e.Message;
            return null;
        }
    }

    private static string? Describe(FileKind kind, bool link)
    {
        string what = kind switch
        {
            FileKind.Regular => "",
            FileKind.Missing => "",
            FileKind.Folder => "a folder",
            FileKind.NamedPipe => "a named pipe (FIFO), not a file",
            FileKind.Device => "a device, not a file",
            FileKind.Socket => "a socket, not a file",
            _ => "not a plain file",
        };
        return kind switch
        {
            FileKind.Regular => null,
            FileKind.Missing => link ? "does not exist (the link leads nowhere)" : "does not exist",
            _ => (link ? "is a link to " : "is ") + what,
        };
    }

    private static string? ProblemByAttributes(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        bool link = info.LinkTarget != null;
        if (link)
        {
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            info.Refresh();
        }
        if (!info.Exists && !Directory.Exists(info.FullName))
        {
            return Describe(FileKind.Missing, link);
        }
        var attributes = info.Attributes;
        var kind = attributes.HasFlag(FileAttributes.Directory) ? FileKind.Folder
            : attributes.HasFlag(FileAttributes.Device) ? FileKind.Device
            : FileKind.Regular;
        return Describe(kind, link);
    }

    private static FileStream? OpenByName(string path, out string? why)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            // A pipe or a console answers to a name too, but cannot seek.
            if (!stream.CanSeek)
            {
                stream.Dispose();
                why = "is not a file on disk";
                return null;
            }
            why = null;
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            why = e is FileNotFoundException or DirectoryNotFoundException ? "does not exist" : e.Message;
            return null;
        }
    }
}
