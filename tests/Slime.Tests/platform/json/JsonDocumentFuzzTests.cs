using System.Text;
using Slime.Platform.Assets;
using Slime.Platform.Devices.Attribution;
using Slime.Platform.Json;
using Slime.Platform.Prefs;
using Slime.Platform.Scene;
using Slime.Platform.Settings;
using Slime.Platform.Time;
using Slime.Tests.Slimes;
using Xunit;

namespace Slime.Tests.Platform.Json;

/// <summary>Every reader of a JSON document, fed mutated documents: each ends in its own result or refusal.</summary>
[Collection(Fuzz.Collection)]
public sealed class JsonDocumentFuzzTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("slime-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static byte[] Shipped(string file) =>
        File.ReadAllBytes(Path.Combine(Slime.Tests.Content.ShippedContentTests.Folder, file));

    private static List<byte[]> Seeds(params string[] texts) => [.. texts.Select(Encoding.UTF8.GetBytes)];

    [Fact]
    public void The_one_reader()
    {
        Fuzz.Run("JSON", Seeds("""{"a": [1, 2.5e3, -0, true, null, "x\u00e9\ud83d\ude00"], "b": {"c": {}}}""",
            "[[[[]]]]", "\"\\ud83d\\ude00\""), 4000, 1,
            bytes => JsonInput.Parse(bytes, "doc"), e => e is JsonInputException);
    }

    [Fact]
    public void The_manifest()
    {
        Fuzz.Run("manifest", [Shipped("manifest.json")[..2000].Concat("}}"u8.ToArray()).ToArray(),
            .. Seeds("""{"version": 1, "assets": {"k": {"file": "a/b.png", "kind": "sprite", "size": 3, "sha256": "00"}}}""")],
            1500, 2, bytes => AssetManifest.Parse(bytes), e => e is AssetLoadException);
    }

    [Fact]
    public void The_catalogue()
    {
        using var engine = new Engine(new FixedClock(1 / 60f), jobWorkers: 0);
        var preloader = new Slime.SlimesPreloader(new GatedAssetLoader(engine));
        byte[] shipped = Shipped("catalog/SlimesCatalog.json");
        Fuzz.Run("catalogue", [shipped, shipped[..1500]], 1500, 3,
            bytes => preloader.ParseCollection(Encoding.UTF8.GetString(bytes)), e => e is FormatException);
    }

    [Fact]
    public void The_names_document()
    {
        Fuzz.Run("names", [Shipped("texts/slime_names_en.json")], 2000, 4,
            bytes => Slime.Main.ReadNames(Encoding.UTF8.GetString(bytes), "names", []), e => e is FormatException);
    }

    [Fact]
    public void The_preference_file()
    {
        string path = Path.Combine(_folder, FilePreferenceStore.FileName);
        Fuzz.Run("prefs", Seeds("""{"Quorvel": "AAEAAAD/////", "other": "x\n\"y\""}""", "{}"), 400, 5, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            using var store = new FilePreferenceStore(_folder);
            store.GetString("Quorvel");
        }, _ => false);
    }

    [Fact]
    public void The_settings_file()
    {
        string path = Path.Combine(_folder, "settings.json");
        Fuzz.Run("settings", Seeds("""
            {"site": "https://s.example", "attribution": {"endpoint": "https://c.example/e", "apiKey": "K"}}
            """), 600, 6, bytes =>
        {
            File.WriteAllBytes(path, bytes);
            AttributionSettingsLoader.FromSettings(SettingsFile.Load(path), _folder, null);
        }, _ => false);
    }

    [Fact]
    public void The_attribution_queue()
    {
        string id = Guid.NewGuid().ToString();
        Fuzz.Run("attribution queue", Seeds($$"""
            [{"id": "{{id}}", "name": "StartEvent", "time": "2026-01-02T03:04:05+00:00", "installId": "i",
              "appVersion": "1.0"}]
            """), 600, 7, bytes =>
        {
            File.WriteAllBytes(Path.Combine(_folder, "queue.json"), bytes);
            DiskEventQueue.Open(_folder, 8);
            foreach (string aside in Directory.GetFiles(_folder, "queue.json.unreadable-*"))
            {
                File.Delete(aside);
            }
        }, _ => false);
    }
}
