using Slime.Platform.Assets;
using Slime.Platform.Scene;
using Slime.TestSupport;
using Xunit;

namespace Slime.Tests.Platform.Assets;

public sealed class AssetHandleTests : IDisposable
{
    private readonly TestContent _content = new();
    private readonly Engine _engine = Frames.NewEngine();
    private readonly RemoteAssetLoader _loader;
    private readonly string _key = TestContent.UniqueKey("doc.txt");

    public AssetHandleTests()
    {
        LogCapture.Install();
        _content.Add(_key, "doc.txt", "text", "doc"u8.ToArray()).WriteManifest();
        _loader = new RemoteAssetLoader(_engine, new FolderContentSource(_content.Folder));
    }

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Completions_never_arrive_in_the_frame_that_started_the_load(bool missingKey)
    {
        // The starting frame lingers long enough for the worker to finish and post while it still runs.
        long startFrame = -1;
        long doneFrame = -1;
        long sizeFrame = -1;
        AssetHandle<TextAsset>? handle = null;
        _engine.MainThread.Post(() =>
        {
            startFrame = _engine.Time.frameCount;
            handle = _loader.LoadAssetAsync<TextAsset>(missingKey ? "absent" : _key);
            handle.Completed += _ => doneFrame = _engine.Time.frameCount;
            _loader.GetDownloadSizeAsync(_key, _ => sizeFrame = _engine.Time.frameCount);
            Wait.Until(() => _engine.MainThread.PendingCount >= 2, "both completions to be posted");
            Assert.False(handle.IsDone);
        });

        Frames.RunUntil(_engine, () => doneFrame > 0 && sizeFrame > 0);

        Assert.True(doneFrame > startFrame);
        Assert.True(sizeFrame > startFrame);
        Assert.Equal(!missingKey, handle!.Succeeded);
    }

    [Fact]
    public void A_handler_added_after_completion_runs_once_in_a_later_frame()
    {
        var handle = _loader.LoadAssetAsync<TextAsset>(_key);
        Frames.RunUntil(_engine, () => handle.IsDone);
        Assert.Equal("doc", handle.Result!.text);

        var calls = new List<long>();
        long addedIn = _engine.Time.frameCount;
        handle.Completed += h =>
        {
            calls.Add(_engine.Time.frameCount);
            // Added from inside a completion: also later, also once.
            h.Completed += _ => calls.Add(_engine.Time.frameCount);
        };
        Assert.Empty(calls);

        for (int i = 0; i < 5; i++)
        {
            _engine.Frame();
        }

        Assert.Equal([addedIn + 1, addedIn + 2], calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var handle = _loader.LoadAssetAsync<TextAsset>(_key);
        bool second = false;
        handle.Completed += _ => throw new InvalidOperationException("boom");
        handle.Completed += _ => second = true;

        Frames.RunUntil(_engine, () => handle.IsDone);

        Assert.True(second);
        Assert.Contains("boom", Assert.Single(LogCapture.Naming(_key)));
    }
}
