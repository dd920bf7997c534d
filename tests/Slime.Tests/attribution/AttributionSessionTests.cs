/*
 * Checks which SDK calls an attribution session makes, and in what order, by adding the component
 * to a scene object and running frames against a recording SDK. The constructor sets the static
 * API key and registers the recorder before a session exists, and Dispose clears the key again.
 * Tests of later behaviour empty the recorded calls after the start, so that the start's own calls
 * don't count.
 */
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Tests.Platform.Devices.Attribution;
using Xunit;

namespace Slime.Tests.Attribution;

// The API key is class-wide, so these tests run alone.
[Collection(LogCaptureCollection.Name)]
public sealed class AttributionSessionTests : IDisposable
{
    private const string Key = HttpAttributionSdkTests.Key;

    private readonly Engine _engine = new(new FixedClock(1 / 60f));
    private readonly RecordingAttributionSdk _sdk = new();

    public AttributionSessionTests()
    {
        AttributionSession.apiKey = Key;
        _engine.AddService<Slime.Platform.Devices.Attribution.IAttributionSdk>(_sdk);
    }

    public void Dispose()
    {
        _engine.Dispose();
        AttributionSession.apiKey = null;
    }

    private void StartSession(int frames = 3)
    {
        _engine.Scene.CreateObject("attribution").AddComponent<AttributionSession>();
        for (int i = 0; i < frames; i++)
        {
            _engine.Frame();
        }
    }

    [Fact]
    public void A_start_connects_then_sends_exactly_one_start_event()
    {
        StartSession(frames: 10);
        // The list is exact after ten frames, so the later frames must add no call.
        Assert.Equal([$"instance {Key}", $"connect {Key}", $"send {Key} StartEvent"], _sdk.Calls);
    }

    [Fact]
    public void Three_pause_and_resume_cycles_connect_three_more_times_and_send_nothing()
    {
        StartSession();
        _sdk.Calls.Clear();

        for (int i = 0; i < 3; i++)
        {
            _engine.SetPaused(true);
            _engine.Frame();
            _engine.SetPaused(false);
            _engine.Frame();
        }

        // One connect per cycle: connecting on both the pause and the resume would give six.
        Assert.Equal(3, _sdk.Calls.Count(c => c == $"connect {Key}"));
        Assert.DoesNotContain(_sdk.Calls, c => c.StartsWith("send", StringComparison.Ordinal));
    }

    [Fact]
    public void The_test_event_goes_through_the_running_session_sdk()
    {
        StartSession();
        _sdk.Calls.Clear();

        AttributionSession.SendTestEvent();

        // No connect is expected here, because the session has already connected.
        Assert.Equal([$"instance {Key}", $"send {Key} TestEvent"], _sdk.Calls);
    }

    [Fact]
    public void Without_an_sdk_the_session_says_so_once_per_use_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        // The shared engine has an SDK registered, so this case needs an engine of its own. The
        // API key is still set.
        using var bare = new Engine(new FixedClock(1 / 60f));
        bare.Scene.CreateObject("attribution").AddComponent<AttributionSession>();

        bare.Frame();
        bare.Frame();

        // Two frames ran, so a message repeated on each frame would make Single fail.
        var line = Assert.Single(log.Lines, l => l.Contains("AttributionSession", StringComparison.Ordinal));
        Assert.Contains("no attribution SDK", line, StringComparison.Ordinal);
    }
}
