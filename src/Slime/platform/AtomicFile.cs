using System.Text;

namespace Slime.Platform;

/// <summary>
/// Whole-file writes that a crash cannot leave half done: a temporary file beside the target (its name plus
/// <see cref="TemporarySuffix"/>), flushed to disk, then one rename over the target. A write that fails removes its
/// temporary file before the error goes on; one left by a crash is removed by <see cref="RemoveUnfinished"/>
/// when its owner starts.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";

    public static void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        Write(path, stream => stream.Write(copy));
    }

    /// <summary>Writes the file through <paramref name="write"/>, which gets the temporary file's stream.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        string temporary = path + TemporarySuffix;
        // Whatever is in the temporary's place goes first (a link is removed, not followed), and the new one is
        // made only where nothing is, so the write never goes through a link planted there.
        if (File.Exists(temporary) || new FileInfo(temporary).LinkTarget != null)
        {
            File.Delete(temporary);
        }
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Removes the temporary file that an unfinished write of <paramref name="path"/> left behind; the
    /// file it was writing is still whole.</summary>
    public static void RemoveUnfinished(string path)
    {
        if (File.Exists(path + TemporarySuffix))
        {
            TryDelete(path + TemporarySuffix);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("files", $"could not remove the unfinished write '{path}' ({e.Message})");
        }
    }
}
