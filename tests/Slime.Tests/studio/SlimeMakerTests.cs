/*
 * Checks that the pictures for a made slime are right, repeatable and delivered properly. MadeLook
 * is the baker's painter and SlimeMaker is the game's way to it, so both are run on one look and
 * compared pixel by pixel. SlimeMaker.Make works in the background and hands its results over
 * through a MainThreadQueue, which the test has to drain itself. Later requests for the same look
 * come from a cache.
 */
using Slime.ContentBaker.Core;
using Slime.ContentBaker.Looks;
using Slime.Platform.Assets;
using Slime.Platform.Scene;
using Slime.Studio;

namespace Slime.Tests.Studio;

public class SlimeMakerTests
{
    private static readonly MadeLookChoices Jelly = new(true, Col.Hex("#FF6FA8"), Col.Hex("#6FD3FF"), Finish.Pearly, 77);

    [Fact]
    public void The_game_shows_the_same_pixels_the_baker_would_write_for_the_same_look()
    {
        var baked = MadeLook.Make(Jelly);
        var made = SlimeMaker.MakeNow(Jelly, "test");
        // The baker's PNG writer, read back by the game's own PNG reader.
        Assert.Equal(AssetDecoder.DecodePng(Png.Encode(baked.Texture, 3)).Rgba32, made.Texture.Rgba32);
        Assert.Equal(AssetDecoder.DecodePng(Png.Encode(baked.Normal!, 3)).Rgba32, made.Normal!.Rgba32);
        Assert.Equal(AssetDecoder.DecodePng(Png.Encode(baked.Icon, 4)).Rgba32, made.Icon.texture.Rgba32);
    }

    [Fact]
    public void The_same_look_made_on_several_threads_at_once_is_the_same_picture()
    {
        var pictures = new byte[3][];
        // Each iteration writes to its own slot, so the array needs no lock. Painting code that
        // shared mutable state between calls could show up here as differing pictures.
        Parallel.For(0, pictures.Length, i => pictures[i] = SlimeMaker.MakeNow(Jelly, "t" + i).Texture.Rgba32!);
        Assert.Equal(pictures[0], pictures[1]);
        Assert.Equal(pictures[0], pictures[2]);
    }

    /// <summary>
    /// Each row changes one choice of the base look; the seed moves only from 77 to 78, so even
    /// neighbouring seeds must give visibly different pictures.
    /// </summary>
    public static TheoryData<string, MadeLookChoices> Changes() => new()
    {
        { "finish", Jelly with { Finish = Finish.Metal } },
        { "second colour gone", Jelly with { Second = null } },
        { "base colour", Jelly with { Base = Col.Hex("#30C060") } },
        { "clear", Jelly with { Finish = Finish.Clear } },
        { "seed", Jelly with { Seed = 78 } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_choice_changes_the_picture(string what, MadeLookChoices changed)
    {
        var before = MadeLook.Paint(Jelly).Color.Px;
        var after = MadeLook.Paint(changed).Color.Px;
        int differing = 0;
        for (int i = 0; i < before.Length; i++)
        {
            if (before[i] != after[i])
            {
                differing++;
            }
        }
        // The threshold demands more than a few stray values, so a choice that barely touches the
        // picture fails too.
        Assert.True(differing > 200, $"{what}: only {differing} channel values changed");
    }

    [Fact]
    public void Pictures_arrive_on_the_main_thread_and_a_second_request_for_the_same_look_is_served_from_the_cache()
    {
        var queue = new MainThreadQueue();
        var maker = new SlimeMaker(queue);
        var recipe = RecipeTests.Sample() with { Kind = "jelly" };
        MadePictureSet? first = null, second = null, renamed = null;
        maker.Make(recipe, s => first = s);
        maker.Make(recipe, s => second = s);
        // Nothing has drained the queue yet, so a callback that had already run would have
        // bypassed it.
        Assert.Null(first);
        var until = DateTime.UtcNow.AddSeconds(60);
        // The loop waits for the first set only, so the second must have arrived by the same
        // drain. The deadline turns a lost result into a failed assertion instead of an endless
        // wait.
        while (first == null && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            queue.Drain();
        }
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.NotNull(first.Normal);
        Assert.True(first.Texture.Version > 0, "the texture was not marked for upload");
        // The name, the feel and the add-ins (pieces of their own) do not change the picture: nothing is made again.
        maker.Make(recipe with
        {
            Name = "Other",
            Firm = 0.9,
            AddIns = new Dictionary<string, double> { ["stars"] = 1, ["glitter"] = 0.5 },
        }, s => renamed = s);
        // No drain comes between the request and this check, so a cached set must be handed over
        // inside Make itself.
        Assert.Same(first, renamed);
        Assert.Equal(0, maker.InFlight);
    }
}
