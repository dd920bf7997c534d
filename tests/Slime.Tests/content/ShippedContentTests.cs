using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Slime.Platform.Assets;

namespace Slime.Tests.Content;

/// <summary>The content the game ships with: complete, intact, reproducible, and readable by the game.</summary>
public sealed class ShippedContentTests
{
    internal static readonly string Root = FindRepo();
    internal static readonly string Folder = Path.Combine(Root, "content");

    private static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Slime.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("no repository above the tests");
    }

    internal static JsonObject Manifest() =>
        (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, "manifest.json")))!["assets"]!;

    internal static string Text(string key) =>
        File.ReadAllText(Path.Combine(Folder, (string)Manifest()[key]!["file"]!));

    [Fact]
    public void Every_manifest_entry_matches_its_file()
    {
        foreach (var (key, entry) in Manifest())
        {
            var bytes = File.ReadAllBytes(Path.Combine(Folder, (string)entry!["file"]!));
            Assert.True((long)entry["size"]! == bytes.Length, $"{key}: size");
            Assert.True((string)entry["sha256"]! == Convert.ToHexStringLower(SHA256.HashData(bytes)), $"{key}: hash");
        }
    }

    [Fact]
    public void Every_catalogue_entry_builds_its_kind_and_every_key_it_names_is_in_the_manifest()
    {
        var manifest = Manifest();
        var catalogue = JsonNode.Parse(Text(SlimesPreloader.CatalogKey))!.AsObject();
        Assert.True((bool)catalogue["OnBoarding"]!);
        var preloader = new SlimesPreloader(null!);
        var kinds = new HashSet<eSlime>();
        var names = new List<string>();
        foreach (var entry in catalogue["Slimes"]!.AsArray())
        {
            var slime = preloader.ParseSlimeUnit(entry);
            Assert.NotNull(slime);
            Assert.Equal((string)entry!["type"]!, slime.type.ToString());
            kinds.Add(slime.type);
            names.Add(slime.name);
            var keys = new List<string?> { slime.iconPath, slime.texturePath, slime.audioclipPath };
            if (slime is SlimeUnitMeshDeform jelly)
            {
                keys.Add(jelly.normalMapPath);
                Assert.NotNull(jelly.normalMapPath);
            }
            Assert.All(keys, k => Assert.True(k != null && manifest.ContainsKey(k), $"{slime.name}: {k}"));
            Assert.InRange(slime.vibroLevel, 1, 255);
        }
        Assert.Equal(4, kinds.Count);
        Assert.True(names.Count >= 16);
        Assert.Subset(names.ToHashSet(), Slime.Main.OnboardingSlimes.ToHashSet());

        var blocks = JsonNode.Parse(Text(Slime.Main.NamesKeyPrefix + "en"))!["TextBlocks"]!.AsArray();
        Assert.All(blocks, b => Assert.Contains((string)b!["key"]!, names));
        Assert.True(blocks.Count < names.Count, "some slimes should show the catalogue-name fallback");
    }

    [Fact]
    public void Baking_again_gives_the_same_bytes()
    {
        string baker = Path.Combine(Root, "tools", "Slime.ContentBaker", "bin",
            AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug",
            "net10.0", "Slime.ContentBaker.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { baker, "--verify", "--content", Folder })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the baker did not finish");
        Assert.True(process.ExitCode == 0, output);
        Assert.Contains(" 0 failed", output, StringComparison.Ordinal);
    }
}
