using Slime.Platform.Assets;
using Slime.Platform.Scene;
using Xunit;

namespace Slime.Tests.Platform.Assets;

public sealed class AssetManifestTests : IDisposable
{
    private readonly TestContent _content = new();
    private readonly Engine _engine = Frames.NewEngine();

    public AssetManifestTests() => LogCapture.Install();

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    private TextAsset? Load(string key)
    {
        var loader = new RemoteAssetLoader(_engine, new FolderContentSource(_content.Folder));
        var handle = loader.LoadAssetAsync<TextAsset>(key);
        Frames.RunUntil(_engine, () => handle.IsDone);
        return handle.Result;
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("texts/../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("http://example.com/x.txt")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("texts\\..\\..\\secret.txt")]
    [InlineData("./texts/a.txt")]
    [InlineData("texts//a.txt")]
    [InlineData("")]
    public void A_path_that_could_leave_the_source_is_refused(string path)
    {
        // The file exists just outside the content folder: reading it would be the fault.
        File.WriteAllText(Path.Combine(_content.Folder, "..", "secret.txt"), "secret");
        string key = TestContent.UniqueKey("escape");
        string good = TestContent.UniqueKey("good");
        _content.List(key, path, "text", 6, TestContent.Sha("secret"u8.ToArray()))
            .Add(good, "texts/a.txt", "text", "fine"u8.ToArray())
            .WriteManifest();

        Assert.Null(Load(key));
        Assert.Equal("fine", Load(good)!.text);
        Assert.Contains("manifest entry was refused", Assert.Single(LogCapture.Naming(key)));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\": 2, \"assets\": {}}")]
    [InlineData("{\"version\": 1}")]
    [InlineData("{\"version\": 1, \"assets\": []}")]
    public void A_bad_manifest_fails_every_load_with_one_line_each(string manifest)
    {
        File.WriteAllText(Path.Combine(_content.Folder, "manifest.json"), manifest);
        string key = TestContent.UniqueKey("any");

        Assert.Null(Load(key));

        Assert.Contains("bad manifest", Assert.Single(LogCapture.Naming(key)));
    }

    // Regression: these escaped the loader as "unexpected InvalidOperationException" or an argument error.
    [Theory]
    [InlineData("lone surrogate in an unused entry", "a string holds a lone surrogate escape")]
    [InlineData("invalid UTF-8", "not valid UTF-8")]
    [InlineData("an asset listed twice", "appears twice")]
    public void A_manifest_the_reader_refuses_fails_every_load_with_the_reason_and_position(string fault,
        string reason)
    {
        string key = TestContent.UniqueKey("any");
        string entry = "{\"file\": \"a.txt\", \"kind\": \"text\", \"size\": 1, \"sha256\": \"" + new string('0', 64)
            + "\"}";
        byte[] text = fault switch
        {
            "invalid UTF-8" => [.. System.Text.Encoding.UTF8.GetBytes("{\"version\": 1, \"assets\": {\"x"), 0xC0,
                .. "\": 1}}"u8],
            "an asset listed twice" => System.Text.Encoding.UTF8.GetBytes(
                $"{{\"version\": 1, \"assets\": {{\"{key}\": {entry},\n \"{key}\": {entry}}}}}"),
            _ => System.Text.Encoding.UTF8.GetBytes(
                $"{{\"version\": 1, \"assets\": {{\"{key}\": {entry}, \"unused\": \"\\udc01\"}}}}"),
        };
        File.WriteAllBytes(Path.Combine(_content.Folder, "manifest.json"), text);

        Assert.Null(Load(key));

        string line = Assert.Single(LogCapture.Naming(key));
        Assert.Contains("bad manifest: manifest.json: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("(line ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_is_looked_up_verbatim_and_never_read_as_a_path()
    {
        // The key names a real file, but the manifest does not list it.
        File.WriteAllText(Path.Combine(_content.Folder, "real.txt"), "x");
        _content.WriteManifest();
        Assert.Null(Load("real.txt"));
        Assert.Null(Load("Assets/../real.txt"));
    }
}
