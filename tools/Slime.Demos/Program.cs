using System.CommandLine;
using Slime.Demos;
using Slime.Desktop;

var demo = new Argument<string>("demo") { Description = $"The piece to show: {Demos.Known}" };
var frames = new Option<int>("--frames") { Description = "Quit after this many frames (0: run until closed)" };
var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write a PNG of the last frame here" };
var fixedDt = new Option<float>("--fixed-dt") { Description = "Use fixed frame steps of this many seconds" };
var bench = new Option<bool>("--bench") { Description = "Print frame-time percentiles as one JSON line at exit" };
var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 540 };
var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 960 };

var root = new RootCommand("Slime demos: one piece of the toy alone") { demo, frames, screenshot, fixedDt, bench, width, height };
root.SetAction(parsed =>
{
    string name = parsed.GetValue(demo)!;
    if (!Demos.Known.Split(", ").Contains(name, StringComparer.Ordinal))
    {
        Slime.Platform.Log.Error("options", $"'{name}' is not a demo: give one of {Demos.Known}");
        return ExitCode.BadOptions;
    }
    var options = new DesktopOptions
    {
        Frames = parsed.GetValue(frames),
        Screenshot = parsed.GetValue(screenshot)?.FullName,
        FixedDt = parsed.GetValue(fixedDt),
        Bench = parsed.GetValue(bench),
        Width = parsed.GetValue(width),
        Height = parsed.GetValue(height),
    };
    return DesktopHost.Run(options, engine => Demos.TryBuild(engine, name));
});
var parsedArgs = root.Parse(args);
if (parsedArgs.Errors.Count > 0)
{
    foreach (var error in parsedArgs.Errors)
    {
        Slime.Platform.Log.Error("options", error.Message);
    }
    return ExitCode.BadOptions;
}
return parsedArgs.Invoke();
