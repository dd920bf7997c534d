using Slime.Platform.Devices;

namespace Slime.Tests.Ui;

public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    public List<string> OpenedFolders { get; } = new();

    /// <summary>When set, every page fails to open with this reason.</summary>
    public string? FailWith { get; set; }

    public void OpenUrl(string url, Action<string>? failed = null)
    {
        Opened.Add(url);
        if (FailWith != null)
        {
            failed?.Invoke(FailWith);
        }
    }

    public void OpenFolder(string folder, Action<string>? failed = null)
    {
        OpenedFolders.Add(folder);
        if (FailWith != null)
        {
            failed?.Invoke(FailWith);
        }
    }
}
