using Slime.Platform.Assets;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Xunit;

namespace Slime.Tests.Platform.Assets;

public sealed class FolderContentSourceTests : IDisposable
{
    private readonly TestContent _content = new();
    private readonly Engine _engine = Frames.NewEngine();

    public FolderContentSourceTests() => LogCapture.Install();

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    private RemoteAssetLoader NewLoader() => new(_engine, new FolderContentSource(_content.Folder));

    private T? Load<T>(string key) where T : class
    {
        var handle = NewLoader().LoadAssetAsync<T>(key);
        Frames.RunUntil(_engine, () => handle.IsDone);
        var deps = new List<AssetOperation>();
        handle.GetDependencies(deps);
        Assert.Empty(deps);
        return handle.Result;
    }

    // 2 × 3 picture whose rows, top first, are red, green, blue.
    private static byte[] ThreeRows() => TestMedia.Png(2, 3, (x, y) => y switch
    {
        0 => ((byte)255, (byte)0, (byte)0, (byte)255),
        1 => ((byte)0, (byte)255, (byte)0, (byte)255),
        _ => ((byte)0, (byte)0, (byte)255, (byte)(x == 0 ? 255 : 128)),
    });

    [Fact]
    public void A_picture_loads_with_its_bottom_row_first_as_texture_sprite_and_at_once()
    {
        string key = TestContent.UniqueKey("rows.png");
        _content.Add(key, "pics/rows.png", "texture", ThreeRows()).WriteManifest();

        var texture = Load<Texture2D>(key)!;
        var sprite = Load<Sprite>(key)!;
        var now = new FolderContentSource(_content.Folder).LoadSpriteNow(key)!;

        foreach (var t in new[] { texture, sprite.texture, now.texture })
        {
            Assert.Equal((2, 3), (t.width, t.height));
            Assert.Equal(Color.FromBytes(0, 0, 255, 255), t.GetPixel(0, 0));
            Assert.Equal(Color.FromBytes(0, 0, 255, 128), t.GetPixel(1, 0));
            Assert.Equal(Color.FromBytes(0, 255, 0, 255), t.GetPixel(0, 1));
            Assert.Equal(Color.FromBytes(255, 0, 0, 255), t.GetPixel(1, 2));
            Assert.Equal("rows", t.name);
        }
    }

    public static TheoryData<ushort, int, int, byte[], float[]> Sounds => new()
    {
        // format, channels, bits, data, the samples expected
        { 1, 1, 16, [0x00, 0x80, 0x00, 0x00, 0x00, 0x40], [-1f, 0f, 0.5f] },
        { 1, 2, 8, [0x00, 0x80, 0xC0, 0x80], [-1f, 0f, 0.5f, 0f] },
        { 3, 2, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.5f)], [0.25f, -0.5f] },
        // A trailing partial frame is dropped.
        { 1, 2, 16, [0x00, 0x40, 0x00, 0xC0, 0x12], [0.5f, -0.5f] },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_wav_loads_with_its_samples_and_length(ushort format, int channels, int bits, byte[] data,
        float[] expected)
    {
        string key = TestContent.UniqueKey("sound.wav");
        _content.Add(key, "snd/s.wav", "audio", TestMedia.Wav(format, channels, 8000, bits, data, extraChunk: true))
            .WriteManifest();

        var clip = Load<AudioClip>(key)!;

        Assert.Equal(channels, clip.channels);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(expected, clip.Samples);
        Assert.Equal(expected.Length / (float)channels / 8000f, clip.length);
    }

    [Fact]
    public void Text_loads_as_utf8_without_its_byte_order_mark_and_local_content_needs_no_download()
    {
        string key = TestContent.UniqueKey("names.json");
        _content.Add(key, "texts/names.json", "text", [0xEF, 0xBB, 0xBF, .. "{\"a\":\"Słime\"}"u8]).WriteManifest();

        Assert.Equal("{\"a\":\"Słime\"}", Load<TextAsset>(key)!.text);
        long? size = null;
        NewLoader().GetDownloadSizeAsync(key, s => size = s);
        Frames.RunUntil(_engine, () => size.HasValue);
        Assert.Equal(0, size);
    }

    private static readonly string Zeros = new('0', 64);

    public static TheoryData<string, string, Func<TestContent, string, TestContent>> Failures => new()
    {
        { "missing key", "no such key in the manifest", (c, k) => c },
        { "wrong size", "5 bytes, the manifest says 6", (c, k) => c.Add(k, "a.txt", "text", "hello"u8.ToArray(), 6) },
        { "wrong hash", "SHA-256", (c, k) => c.Add(k, "a.txt", "text", "hello"u8.ToArray(), sha: Zeros) },
        { "missing file", "missing from the content folder", (c, k) => c.List(k, "no.png", "sprite", 1, Zeros) },
        { "kind mismatch", "as audio, not loadable as TextAsset", (c, k) => c.Add(k, "a.wav", "audio", [1]) },
        { "bad utf-8", "not valid UTF-8", (c, k) => c.Add(k, "a.txt", "text", [0x61, 0xC3, 0x28]) },
        { "unknown kind", "unknown kind 'video'", (c, k) => c.List(k, "a.mp4", "video", 1, Zeros) },
        { "huge size", "over the limit", (c, k) => c.List(k, "a.txt", "text", 1L << 40, Zeros) },
        { "bad hash text", "64 lower-case hex", (c, k) => c.List(k, "a.txt", "text", 1, new string('A', 64)) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bad_local_asset_fails_with_one_line_naming_key_and_reason(string what, string reason,
        Func<TestContent, string, TestContent> arrange)
    {
        string key = TestContent.UniqueKey(what);
        arrange(_content, key).WriteManifest();

        Assert.Null(Load<TextAsset>(key));

        string line = Assert.Single(LogCapture.Naming(key));
        Assert.Contains("failed to load", line);
        Assert.Contains(reason, line);
    }

    public static TheoryData<string, string, byte[]> BadMedia => new()
    {
        { "sprite", "not a PNG", "GIF89a not a png at all"u8.ToArray() },
        { "sprite", "PNG has no image data", [.. TestMedia.Png(4, 4, (x, y) => (1, 2, 3, 4)).Take(40)] },
        { "sprite", "PNG chunk runs past the end", [.. TestMedia.Png(4, 4, (x, y) => (1, 2, 3, 4)).SkipLast(14)] },
        { "sprite", "outside 1..4096", HugePngHeader() },
        { "audio", "not a WAV file", "RIFX...."u8.ToArray() },
        { "audio", "runs past the end", [.. TestMedia.Wav(1, 1, 8000, 16, new byte[8]).SkipLast(2)] },
        { "audio", "24 bits is not read", TestMedia.Wav(1, 1, 8000, 24, new byte[6]) },
        { "audio", "3 channels", TestMedia.Wav(1, 3, 8000, 16, new byte[6]) },
        { "audio", "no data chunk", [.. TestMedia.Wav(1, 1, 8000, 16, []).SkipLast(8)] },
    };

    [Theory]
    [MemberData(nameof(BadMedia))]
    public void An_undecodable_picture_or_sound_fails_cleanly(string kind, string reason, byte[] bytes)
    {
        string key = TestContent.UniqueKey("bad media");
        _content.Add(key, "media/bad.bin", kind, bytes).WriteManifest();

        object? result = kind == "audio" ? Load<AudioClip>(key) : Load<Sprite>(key);

        Assert.Null(result);
        Assert.Contains(reason, Assert.Single(LogCapture.Naming(key)));
    }

    [Fact]
    public void Loading_a_picture_at_once_logs_and_gives_null_on_failure()
    {
        string key = TestContent.UniqueKey("absent");
        _content.WriteManifest();
        Assert.Null(new FolderContentSource(_content.Folder).LoadSpriteNow(key));
        Assert.Contains("no such key", Assert.Single(LogCapture.Naming(key)));
    }

    // A valid PNG start that claims 100000 × 100000 pixels: refused before anything is allocated for it.
    private static byte[] HugePngHeader()
    {
        var png = TestMedia.Png(1, 1, (x, y) => (0, 0, 0, 0));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        return png;
    }
}
