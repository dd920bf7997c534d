using System.Numerics;
using System.Text.Json.Nodes;
using Slime.Platform.Assets;
using Slime.Platform.Prefs;
using Slime.SceneSetup;
using Slime.Tests.Scene;

namespace Slime.Tests.Content;

/// <summary>
/// The pictures a first start waits for, against what the scene draws of them: no pixel downloaded that the
/// player cannot see. The scene's sizes are read from the real scene, so the two cannot drift apart.
/// </summary>
[Collection(WholeGameCollection.Name)]
public sealed class ShippedPictureSizeTests
{
    private static (int Width, int Height) PngSize(string key) =>
        PngCheck.Check(File.ReadAllBytes(Path.Combine(ShippedContentTests.Folder, (string)ShippedContentTests.Manifest()[key]!["file"]!)));

    private static List<SlimeUnit> Catalogue()
    {
        var preloader = new SlimesPreloader(null!);
        return JsonNode.Parse(ShippedContentTests.Text(SlimesPreloader.CatalogKey))!["Slimes"]!.AsArray()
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
}
