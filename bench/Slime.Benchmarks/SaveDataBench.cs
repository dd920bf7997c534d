using BenchmarkDotNet.Attributes;
using Slime.Platform.Prefs;

namespace Slime.Benchmarks;

/// <summary>What a settings switch or a screen change costs the main thread: re-encode the table and hand it on.</summary>
[MemoryDiagnoser]
public class SaveDataBench
{
    private FilePreferenceStore _store = null!;
    private SaveLoad _saveLoad = null!;
    private string _folder = "";
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "slime-bench-" + Guid.NewGuid().ToString("N"));
        _store = new FilePreferenceStore(_folder);
        var defaults = new Dictionary<string, string>
        {
            ["screen"] = "Loading", ["tutorialState"] = "-1", ["vibrate"] = "0", ["sound"] = "1",
            ["language"] = "en", ["lastSlime"] = "", ["lastVersion"] = "1.0.0",
        };
        _saveLoad = new SaveLoad(defaults, _store);
        _saveLoad.Initialize("Quorvel", reset: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SetAndSaveData()
    {
        // A changing value, so the store has something new to write each time, as in the game.
        _saveLoad.SetData("sound", (_flip++ & 1) == 0 ? "0" : "1");
        _saveLoad.SaveData();
    }
}
