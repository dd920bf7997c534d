using Slime.Platform.Prefs;
using Slime.Platform.Ui;
using Slime.Tests.Platform.Assets;
using Slime.Tests.Scene;
using Slime.Ui;
using Slime.Ui.Animations;

namespace Slime.Tests.Ui;

/// <summary>The loading screen's line while a first start waits on a slow link: what it waits for, in bytes.</summary>
[Collection(WholeGameCollection.Name)]
public sealed class LoadingCaptionTests
{
    private const long IconBytes = 160_000, SoundBytes = 1_000_000;

    private static Text Caption(GameHarness game)
    {
        var screen = game.Engine.Scene.FindFirst<LoadingScreen>()!.gameObject;
        return screen.transform.Children.Single(c => c.gameObject.name == "Caption").gameObject.GetComponent<Text>()!;
    }

    /// <summary>The chain's content with icons and sounds of a size a download takes a while for.</summary>
    private static TestContent BulkyContent()
    {
        var content = ChainContent.Create(onboarding: true);
        var icon = TestMedia.Png(4, 4, (x, y) => (200, 80, 120, 255));
        // Bytes after the end chunk are no part of the picture: a small picture of a download's size.
        var paddedIcon = icon.Concat(new byte[IconBytes - icon.Length]).ToArray();
        int header = TestMedia.Wav(1, 1, 8000, 16, []).Length;
        var sound = TestMedia.Wav(1, 1, 8000, 16, new byte[SoundBytes - header]);
        foreach (var name in Slime.Main.OnboardingSlimes)
        {
            string dir = "slimes/" + name.ToLowerInvariant();
            content.Add($"S/{name}/icon", dir + "/icon.png", "sprite", paddedIcon);
            content.Add($"S/{name}/sound", dir + "/sound.wav", "audio", sound);
        }
        return content.WriteManifest();
    }

    [Fact]
    public void The_caption_counts_the_bytes_of_the_icons_and_then_of_the_onboarding_slimes()
    {
        using var content = BulkyContent();
        var source = new GatedContentSource(content.Folder, key => key.StartsWith("S/", StringComparison.Ordinal));
        using var game = new GameHarness(source, new MemoryPreferenceStore());
        var caption = Caption(game);
        string[] slimes = Slime.Main.OnboardingSlimes;

        game.RunUntil(() => caption.text == "Getting icons… 0.0 of 0.5 MB", "the icons' total");
        source.Receive($"S/{slimes[0]}/icon", IconBytes);
        source.Receive($"S/{slimes[1]}/icon", 60_000);
        game.RunUntil(() => caption.text == "Getting icons… 0.2 of 0.5 MB", "the icons' bytes so far");
        Assert.Equal("Loading", game.Screen);

        foreach (var name in slimes)
        {
            source.Release($"S/{name}/icon");
        }
        // Three sounds, and three textures and normal maps of a few bytes each.
        game.RunUntil(() => caption.text == "Getting slimes… 0.0 of 3.0 MB", "the onboarding slimes' total");
        source.Receive($"S/{slimes[0]}/sound", SoundBytes);
        source.Receive($"S/{slimes[1]}/sound", 250_000);
        game.RunUntil(() => caption.text == "Getting slimes… 1.2 of 3.0 MB", "the slimes' bytes so far");
        Assert.Equal("Loading", game.Screen);

        foreach (var name in slimes)
        {
            foreach (var asset in new[] { "texture", "normal", "sound" })
            {
                game.RunUntil(() => source.IsWaiting($"S/{name}/{asset}"), $"the download of {name}'s {asset}");
                source.Release($"S/{name}/{asset}");
            }
        }
        game.RunUntil(() => game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.OnBoarding,
            "the onboarding");
    }

    // Nothing to download (the shipped folder, or all in the cache): the line tells the stage, with no figure.
    [Fact]
    public void Without_downloads_the_caption_names_what_it_waits_for_and_shows_no_figure()
    {
        using var content = ChainContent.Create(onboarding: true);
        using var game = new GameHarness(content, new MemoryPreferenceStore());
        var caption = Caption(game);
        var seen = new HashSet<string>();
        game.RunUntil(() =>
        {
            seen.Add(caption.text);
            return game.Refs.Userinterface._currentScreenEntety?.screen == eUiScreen.OnBoarding;
        }, "the onboarding");
        Assert.All(seen, text => Assert.DoesNotContain(" of ", text, StringComparison.Ordinal));
        Assert.Contains("Getting slimes…", seen);
    }
}
