using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Slime.Platform.Assets;
using Slime.Platform.Prefs;
using Slime.SceneSetup;
using Slime.Tests.Scene;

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

    private static JsonObject Manifest() =>
        (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, "manifest.json")))!["assets"]!;

    private static string Text(string key) =>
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

    private static (int Width, int Height) PngSize(string key) =>
        PngCheck.Check(File.ReadAllBytes(Path.Combine(Folder, (string)Manifest()[key]!["file"]!)));

    private static List<SlimeUnit> Catalogue()
    {
        var preloader = new SlimesPreloader(null!);
        return JsonNode.Parse(Text(SlimesPreloader.CatalogKey))!["Slimes"]!.AsArray()
            .Select(e => preloader.ParseSlimeUnit(e)!).ToList();
    }

    // Every icon is downloaded before the first screen: a pixel more than the tile shows is a wait for nothing.
    [Fact]
    public void Every_icon_is_no_larger_than_a_tile_draws_it_on_the_reference_canvas()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        game.RunUntil(() => game.Refs.Collection._widgets.Count > 0, "the tiles");
        var icon = game.Refs.Collection._widgets.Values.First()._iconImage!.rectTransform.GetWorldRect();
        Assert.Equal((250f, 250f), (icon.width, icon.height));

        foreach (var slime in Catalogue())
        {
            var (w, h) = PngSize(slime.iconPath);
            Assert.True(w <= icon.width && h <= icon.height,
                $"{slime.name}: the icon is {w}x{h}, the tile draws it at {icon.width}x{icon.height}");
        }
    }

    /// <summary>
    /// Texels of one copy of a slime's picture that the jelly spreads over the most window pixels, across or down,
    /// in the scene's own view at the engine's window size (540 × 960): with that many a side, every window pixel
    /// gets a texel of its own.
    /// </summary>
    private static float JellyTexelsNeeded(GameHarness game, Vector2 tiling)
    {
        const int side = 129;
        var jelly = game.Refs.Jelly.transform;
        var screen = JellySetup.BuildGrid(side).vertices
            .Select(v => game.Refs.Camera.WorldToScreenPoint(jelly.TransformPoint(v)))
            .Select(p => new Vector2(p.X, p.Y)).ToArray();
        float across = 0, down = 0;
        for (int row = 0; row + 1 < side; row++)
        {
            for (int col = 0; col + 1 < side; col++)
            {
                int i = row * side + col;
                across = MathF.Max(across, Vector2.Distance(screen[i], screen[i + 1]) * (side - 1));
                down = MathF.Max(down, Vector2.Distance(screen[i], screen[i + side]) * (side - 1));
            }
        }
        return MathF.Max(across / tiling.X, down / tiling.Y);
    }

    // The first start waits for the onboarding slimes' pictures: in the window the game opens they should be as
    // sharp as that window shows them, and no larger.
    [Fact]
    public void The_onboarding_slimes_pictures_are_as_large_as_the_default_window_shows_them_and_no_larger()
    {
        using var content = ChainContent.Create(onboarding: false);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        Assert.Equal((540, 960), (game.Engine.GetService<Slime.Platform.Ui.Screen>().width,
            game.Engine.GetService<Slime.Platform.Ui.Screen>().height));
        var slimes = Catalogue().Where(s => Slime.Main.OnboardingSlimes.Contains(s.name)).ToList();
        Assert.Equal(3, slimes.Count);
        foreach (var slime in slimes.Cast<SlimeUnitMeshDeform>())
        {
            float need = JellyTexelsNeeded(game, slime.tiling);
            foreach (var key in new[] { slime.texturePath, slime.normalMapPath! })
            {
                var (w, h) = PngSize(key);
                Assert.True(w == h, $"{key}: {w}x{h} is not square");
                Assert.True(w >= need && w <= need + 64, $"{key}: {w} a side, the 540x960 window shows {need:0}");
            }
        }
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
