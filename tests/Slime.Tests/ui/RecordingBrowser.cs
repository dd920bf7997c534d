using Slime.Platform.Devices;

namespace Slime.Tests.Ui;

public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    public void OpenUrl(string url) => Opened.Add(url);
}
