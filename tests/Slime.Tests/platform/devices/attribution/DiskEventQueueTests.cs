using Slime.Platform.Devices.Attribution;
using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

[Collection(LogCaptureCollection.Name)]
public sealed class DiskEventQueueTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("slime-queue-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static AttributionEvent Event(string name) =>
        new(Guid.NewGuid(), name, DateTimeOffset.UnixEpoch, "install", "1.0.0");

    [Fact]
    public void A_full_queue_drops_its_oldest_event_with_a_line_and_keeps_the_newest_across_a_reopen()
    {
        using var log = new LogCapture();
        var queue = DiskEventQueue.Open(_folder, capacity: 2);
        foreach (string name in new[] { "First", "Second", "Third" })
        {
            queue.Add(Event(name));
        }
        Assert.True(queue.Save());

        var reopened = DiskEventQueue.Open(_folder, capacity: 2);
        Assert.Equal(2, reopened.Count);
        Assert.Equal("Second", reopened.Peek().Name);
        Assert.Contains(log.Lines, line => line.Contains("dropped the oldest, 'First'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("""[{"id": "00000000-0000-0000-0000-000000000000"}]""")]
    public void An_unreadable_queue_file_is_kept_aside_and_the_queue_starts_empty(string content)
    {
        File.WriteAllText(Path.Combine(_folder, "queue.json"), content);
        using var log = new LogCapture();

        var queue = DiskEventQueue.Open(_folder, capacity: 8);

        Assert.Equal(0, queue.Count);
        string aside = Assert.Single(Directory.GetFiles(_folder, "queue.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, line => line.StartsWith("[error] attribution queue:", StringComparison.Ordinal)
            && line.Contains("kept it as", StringComparison.Ordinal));
    }
}
