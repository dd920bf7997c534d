/*
 * Reads the id back from its file, or makes and stores a new GUID when the file is missing,
 * unreadable or holds no GUID. An I/O or access failure costs only persistence: the caller still
 * gets an id.
 */
namespace Slime.Platform.Devices.Attribution;

/// <summary>A random id made on the first start and kept in the SDK's folder, so one install reports as one.</summary>
internal static class InstallId
{
    public static string LoadOrCreate(string folder)
    {
        string path = Path.Combine(folder, "install-id");
        AtomicFile.RemoveUnfinished(path);
        try
        {
            // Text that does not parse falls through to a new id, which then replaces it.
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var existing))
            {
                return existing.ToString("D");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("attribution", $"cannot read {path} ({e.Message}); making a new install id");
        }

        string id = Guid.NewGuid().ToString("D");
        try
        {
            AtomicFile.Write(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("attribution", $"cannot write {path} ({e.Message}); the install id lasts for this run only");
        }
        return id;
    }
}
