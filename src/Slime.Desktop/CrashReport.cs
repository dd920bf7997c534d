using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>
/// What a player can send when the game ends in a fault: one file with the time, the version, the OS, the
/// exception with its stack and the latest log lines, every secret hidden as the log hides it.
/// </summary>
public static class CrashReport
{
    /// <summary>Writes the report into <paramref name="folder"/> (else the temporary folder); its path, or null.
    /// </summary>
    public static string? Write(Exception fault, string? folder, IReadOnlyList<string> recentLines, string version,
        DateTimeOffset now)
    {
        var text = new StringBuilder()
            .AppendLine(CultureInfo.InvariantCulture, $"Slime Toy {version} ended in a fault")
            .AppendLine(CultureInfo.InvariantCulture, $"time: {now:O}")
            .AppendLine(CultureInfo.InvariantCulture,
                $"os: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), "
                + $".NET {Environment.Version}")
            .AppendLine()
            .AppendLine(fault.ToString())
            .AppendLine()
            .AppendLine("the latest log lines:");
        foreach (string line in recentLines)
        {
            text.AppendLine(line);
        }
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        foreach (string? place in new[] { folder, Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(place))
            {
                continue;
            }
            try
            {
                Directory.CreateDirectory(place);
                string path = Path.Combine(place, $"crash-{stamp}.txt");
                File.WriteAllText(path, Log.Hide(text.ToString()));
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("crash", $"no crash report in {place} ({e.Message})");
            }
        }
        return null;
    }
}
