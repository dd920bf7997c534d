using System.Diagnostics;
using Slime.ContentBaker;

// Slime.ContentBaker: writes content/ from code and seeds alone.
//   dotnet run --project tools/Slime.ContentBaker                      bake into <repo>/content
//   ... -- --out DIR                                                   bake into DIR
//   ... -- --verify [--content DIR]                                    check content/ (exit 1 on a failure)
//   ... -- --contact-sheet DIR                                         also write contact sheets (PNG) into DIR
string? outDir = null, sheetDir = null;
bool verify = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" or "--content" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--contact-sheet" when i + 1 < args.Length: sheetDir = args[++i]; break;
        case "--verify": verify = true; break;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]}");
            Console.Error.WriteLine("usage: Slime.ContentBaker [--out DIR] [--verify [--content DIR]] [--contact-sheet DIR]");
            return 2;
    }
}
outDir ??= Path.Combine(RepoRoot(), "content");

// Shipped pictures are painted at 1024² (the game's own maker keeps its quicker default).
Slime.ContentBaker.Looks.Surface.Size = 1024;
var sw = Stopwatch.StartNew();
var files = Baker.Bake(out var art, out var ui);
Console.WriteLine($"baked {files.Count} files, {files.Sum(f => (long)f.Bytes.Length) / 1024} KiB, in {sw.Elapsed.TotalSeconds:0.0} s");
if (sheetDir != null)
{
    foreach (var p in ContactSheet.Write(sheetDir, art, ui)) Console.WriteLine($"contact sheet: {p}");
}
if (verify)
{
    int failures = Verify.Run(outDir, files);
    return failures == 0 ? 0 : 1;
}
Baker.Write(outDir, files);
Console.WriteLine($"wrote {Path.GetFullPath(outDir)}");
return 0;

static string RepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Slime.slnx"))) return d.FullName;
    throw new InvalidOperationException("Slime.slnx not found above the working directory; pass --out DIR");
}
