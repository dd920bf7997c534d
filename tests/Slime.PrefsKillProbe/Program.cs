using Slime.Platform.Prefs;

// Usage: Slime.PrefsKillProbe <folder>. Prints "ready" once the first save is on disk, then saves until killed.
string folder = args[0];
using var store = new FilePreferenceStore(folder);
var defaults = new Dictionary<string, string> { ["screen"] = "Loading", ["counter"] = "0" };
var saveLoad = new SaveLoad(defaults, store);
saveLoad.Initialize("Quorvel", reset: false);
int counter = int.Parse(saveLoad.GetData("counter", "0")!, System.Globalization.CultureInfo.InvariantCulture);
for (long i = 0; ; i++)
{
    counter++;
    saveLoad.SetData("counter", counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
    // A growing entry makes the file size change from write to write, so a torn write would show.
    saveLoad.SetData("padding", new string('x', (int)(i % 4096)));
    saveLoad.SaveData();
    // Writing straight away as well as in the background keeps a write in flight most of the time.
    if (i % 4 == 0)
    {
        store.Flush();
    }
    if (i == 0)
    {
        Console.WriteLine("ready");
        Console.Out.Flush();
    }
}
