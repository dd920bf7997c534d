using Slime.Platform.Devices.Attribution;
using Slime.TestSupport;
using Xunit;

namespace Slime.Tests.Platform.Devices.Attribution;

[Collection(LogCaptureCollection.Name)]
public sealed class HttpAttributionSdkTests : IDisposable
{
    internal const string Key = "A1B2C3D4E5F6G7H8J9K0L1M2N3P4Q5R6";

    private readonly string _dataFolder = Directory.CreateTempSubdirectory("slime-attribution-").FullName;
    private readonly TestCollector _collector = new();

    public void Dispose()
    {
        _collector.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    private AttributionSettings Settings() => new()
    {
        Endpoint = _collector.Endpoint,
        ApiKey = Key,
        DataFolder = _dataFolder,
        RetryInitialDelay = TimeSpan.FromMilliseconds(20),
        RetryMaxDelay = TimeSpan.FromMilliseconds(100),
    };

    [Fact]
    public void An_event_reported_while_the_collector_is_down_arrives_once_after_it_is_up_and_no_line_shows_the_key()
    {
        using var log = new LogCapture();
        using (var sdk = new HttpAttributionSdk(Settings(), "2.3.4"))
        {
            var client = sdk.GetInstance(Key);
            client.Connect();
            client.SendEvent("StartEvent");
            Wait.Until(() => sdk.FailedAttempts >= 3, "retries against the collector that is down");
            Assert.Equal(1, sdk.PendingCount);

            _collector.Start();
            Wait.Until(() => sdk.SentCount == 1 && sdk.PendingCount == 0, "the event to be taken");
        }

        var received = Assert.Single(_collector.Requests);
        Assert.Equal($"Bearer {Key}", received.Authorization);
        Assert.Equal("StartEvent", (string?)received.Body["name"]);
        Assert.Equal("2.3.4", (string?)received.Body["appVersion"]);
        Assert.True(Guid.TryParse((string?)received.Body["installId"], out _));
        Assert.True(Guid.TryParse((string?)received.Body["id"], out _));
        Assert.True(DateTimeOffset.TryParse((string?)received.Body["time"], out _));
        Assert.Null(received.Body["apiKey"]);

        // The outage was reported, so the check below looks at real lines.
        Assert.Contains(log.Lines, line => line.Contains("cannot report to", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.Contains(Key, StringComparison.Ordinal));
        Assert.DoesNotContain(Key, File.ReadAllText(Path.Combine(_dataFolder, "attribution", "queue.json")));
        Assert.DoesNotContain(Key, Settings().ToString());
    }

    [Fact]
    public void A_queued_event_survives_a_restart_and_is_sent_once_by_the_next_instance()
    {
        using (var first = new HttpAttributionSdk(Settings(), "1.0.0"))
        {
            first.GetInstance(Key).SendEvent("StartEvent");
            Wait.Until(() => first.FailedAttempts >= 1, "a failed attempt with the event on disk");
        }
        _collector.Start();

        using (var second = new HttpAttributionSdk(Settings(), "1.0.0"))
        {
            Wait.Until(() => second.PendingCount == 1, "the next instance to load the queue");
            // The queue holds no key: nothing goes out until a client with one connects.
            second.GetInstance(Key).Connect();
            Wait.Until(() => second.SentCount == 1 && second.PendingCount == 0, "the queued event to be taken");
        }

        var received = Assert.Single(_collector.Requests);
        Assert.Equal("StartEvent", (string?)received.Body["name"]);
        using var third = new HttpAttributionSdk(Settings(), "1.0.0");
        third.GetInstance(Key).Connect();
        Wait.Until(() => third.PendingCount == 0, "the third instance to load the queue");
        Assert.Single(_collector.Requests);
    }

    [Fact]
    public void Events_reported_just_before_shutdown_are_kept_for_the_next_run()
    {
        using (var sdk = new HttpAttributionSdk(Settings(), "1.0.0"))
        {
            var client = sdk.GetInstance(Key);
            for (int i = 0; i < 5; i++)
            {
                client.SendEvent($"Event{i}");
            }
        }

        var queue = DiskEventQueue.Open(Path.Combine(_dataFolder, "attribution"), 64);
        Assert.Equal(5, queue.Count);
        Assert.Equal("Event0", queue.Peek().Name);
    }

    [Theory]
    [InlineData("http://example.com/events")]
    [InlineData("ftp://127.0.0.1/events")]
    public void A_collector_that_would_carry_the_key_in_the_clear_is_refused(string endpoint)
    {
        var settings = Settings();
        var unsafeSettings = new AttributionSettings { Endpoint = new Uri(endpoint), DataFolder = settings.DataFolder };
        Assert.Throws<ArgumentException>(() => new HttpAttributionSdk(unsafeSettings, "1.0.0"));
        using var sdk = AttributionSdk.Create(unsafeSettings, "1.0.0");
        Assert.IsType<LocalLogAttributionSdk>(sdk);
    }
}
