using System.CommandLine;
using Slime.Desktop;

var content = new Option<string?>("--content") { Description = "Content folder or http(s) base address (default: the shipped content)" };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences and the download cache" };
var script = new Option<FileInfo?>("--script") { Description = "Replay scripted touches and keys from this file" };
var frames = new Option<int>("--frames") { Description = "Quit after this many frames (0: run until closed)" };
var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write a PNG of the last frame here" };
var fixedDt = new Option<float>("--fixed-dt") { Description = "Use fixed frame steps of this many seconds" };
var bench = new Option<bool>("--bench") { Description = "Print frame-time percentiles as one JSON line at exit" };
var slime = new Option<string?>("--slime") { Description = "Open this slime directly on start" };
var experimental = new Option<bool>("--experimental-jelly")
{
    Description = "Put the experimental jelly on the jelly object instead of the standard one",
};
var grid = new Option<int>("--grid")
{
    Description = "Side of the jelly's vertex grid, 2 to 1024 (default 128)",
    DefaultValueFactory = _ => 128,
};
grid.Validators.Add(result =>
{
    int value = result.GetValueOrDefault<int>();
    if (value < 2 || value > 1024)
    {
        result.AddError($"--grid {value} is outside 2 to 1024");
    }
});
var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 540 };
var import = new Option<FileInfo?>("--import") { Description = "Open this .slime.json recipe in the studio" };
var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 960 };

var root = new RootCommand("Slime: a desktop slime toy")
{
    content, dataDir, script, frames, screenshot, fixedDt, bench, slime, experimental, grid, width, height, import,
};
root.SetAction(parsed =>
{
    var options = new DesktopOptions
    {
        Content = parsed.GetValue(content),
        DataDir = parsed.GetValue(dataDir),
        Script = parsed.GetValue(script)?.FullName,
        Frames = parsed.GetValue(frames),
        Screenshot = parsed.GetValue(screenshot)?.FullName,
        FixedDt = parsed.GetValue(fixedDt),
        Bench = parsed.GetValue(bench),
        Slime = parsed.GetValue(slime),
        ExperimentalJelly = parsed.GetValue(experimental),
        JellyGrid = parsed.GetValue(grid),
        Width = parsed.GetValue(width),
        Height = parsed.GetValue(height),
        Import = parsed.GetValue(import)?.FullName,
    };
    return DesktopHost.Run(options);
});
var parsedArgs = root.Parse(args);
if (parsedArgs.Errors.Count > 0)
{
    foreach (var error in parsedArgs.Errors)
    {
        Slime.Platform.Log.Error("options", error.Message);
    }
    Slime.Platform.Log.Error("options", "see --help for the options");
    return ExitCode.BadOptions;
}
return parsedArgs.Invoke();
