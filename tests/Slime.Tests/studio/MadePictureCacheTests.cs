using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Studio;
using Slime.Tests.Platform.Prefs;

namespace Slime.Tests.Studio;

/// <summary>Made slimes' pictures kept on disk between starts, and what a start finds there.</summary>
public sealed class MadePictureCacheTests
{
    private static readonly SlimeRecipe Jelly = RecipeTests.Sample() with { Kind = "jelly", Finish = "metal" };

    private static void Drain(MainThreadQueue queue, SlimeMaker maker)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while ((maker.InFlight > 0 || maker.IconsInFlight > 0 || queue.TrackedCount > 0) && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            queue.Drain();
        }
        queue.Drain();
    }

    private static MadePictureSet MakeSet(SlimeMaker maker, MainThreadQueue queue, SlimeRecipe recipe)
    {
        MadePictureSet? set = null;
        maker.Make(recipe, s => set = s);
        Drain(queue, maker);
        return set ?? throw new InvalidOperationException("no pictures");
    }

    private static Sprite MakeIcon(SlimeMaker maker, MainThreadQueue queue, SlimeRecipe recipe)
    {
        Sprite? icon = null;
        maker.MakeIcon(recipe, s => icon = s);
        Drain(queue, maker);
        return icon ?? throw new InvalidOperationException("no icon");
    }

    [Fact]
    public void A_later_start_reads_the_same_pictures_from_disk_and_paints_nothing()
    {
        using var folder = new TempFolder();
        var queue = new MainThreadQueue();
        var first = new SlimeMaker(queue, new MadePictureCache(folder.Path));
        var made = MakeSet(first, queue, Jelly);
        Assert.Equal(1, first.MadeCount);

        var later = new SlimeMaker(queue, new MadePictureCache(folder.Path));
        var icon = MakeIcon(later, queue, Jelly with { Name = "Renamed", Firm = 0.9 });
        var set = MakeSet(later, queue, Jelly);
        Assert.Equal(0, later.MadeCount);
        Assert.Equal(made.Icon.texture.Rgba32, icon.texture.Rgba32);
        Assert.Equal(made.Texture.Rgba32, set.Texture.Rgba32);
        Assert.Equal(made.Normal!.Rgba32, set.Normal!.Rgba32);
        Assert.True(icon.texture.Version > 0 && set.Texture.Version > 0, "not marked for upload");

        // An icon asked for first is made with the rest of its look, and all of it kept.
        var flow = Jelly with { Kind = "flowTint", Seed = 9 };
        var flowIcon = MakeIcon(later, queue, flow);
        Assert.Equal(1, later.MadeCount);
        var again = new SlimeMaker(queue, new MadePictureCache(folder.Path));
        Assert.Equal(flowIcon.texture.Rgba32, MakeSet(again, queue, flow).Icon.texture.Rgba32);
        Assert.Null(MakeSet(again, queue, flow).Normal);
        Assert.Equal(0, again.MadeCount);
    }

    public static TheoryData<string, Action<string, string>> Damage() => new()
    {
        { "a pixel changed", (path, _) => Flip(path, -20) },
        { "the packed pixels changed", (path, _) => Flip(path, 100) },
        { "cut short", (path, _) => Cut(path, 200) },
        { "one byte more", (path, _) => File.AppendAllText(path, "x") },
        { "not a picture file", (path, _) => File.WriteAllText(path, "hello") },
        { "empty", (path, _) => File.WriteAllBytes(path, []) },
        { "another format", (path, _) => Flip(path, 8) },
        { "another look's file", (path, other) => File.Copy(other, path, overwrite: true) },
        { "another kind", (path, _) => Flip(path, 44) },
        { "another size", (path, _) => Flip(path, 46) },
        { "huge", (path, _) => File.WriteAllBytes(path, new byte[2_000_000]) },
    };

    private static void Flip(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        int i = at >= 0 ? at : bytes.Length + at;
        bytes[i] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
    }

    private static void Cut(string path, int by)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..^by]);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_picture_file_is_never_used_but_removed_and_made_again(string what, Action<string, string> damage)
    {
        using var folder = new TempFolder();
        var queue = new MainThreadQueue();
        var cache = new MadePictureCache(folder.Path);
        var made = MakeIcon(new SlimeMaker(queue, cache), queue, Jelly);
        var other = Jelly with { Seed = 5 };
        MakeIcon(new SlimeMaker(queue, cache), queue, other);
        string path = cache.PathOf(MadePictureCache.KeyOf(Jelly), MadePicture.Icon);
        damage(path, cache.PathOf(MadePictureCache.KeyOf(other), MadePicture.Icon));

        using var log = new LogCapture();
        var later = new SlimeMaker(queue, cache);
        var icon = MakeIcon(later, queue, Jelly);

        Assert.Equal(1, later.MadeCount);
        Assert.Equal(made.texture.Rgba32, icon.texture.Rgba32);
        Assert.Single(log.Lines, l => l.StartsWith("[warn] studio:", StringComparison.Ordinal)
            && l.Contains(path, StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
        // Made again and kept again, whole.
        Assert.NotNull(cache.Read(MadePictureCache.KeyOf(Jelly), MadePicture.Icon, icon.texture.width, icon.texture.height, what));
    }

    [Fact]
    public void A_start_keeps_the_pictures_of_the_slimes_kept_and_removes_the_rest()
    {
        using var folder = new TempFolder();
        var queue = new MainThreadQueue();
        var cache = new MadePictureCache(folder.Path);
        var maker = new SlimeMaker(queue, cache);
        var kept = Jelly;
        var tried = Jelly with { Seed = 77 };
        MakeSet(maker, queue, kept);
        MakeSet(maker, queue, tried);
        File.WriteAllText(Path.Combine(folder.Path, "left.icon.tmp"), "an unfinished write");

        maker.KeepOnly([kept with { Name = "Kept" }]);
        Drain(queue, maker);

        string key = MadePictureCache.KeyOf(kept);
        Assert.Equal(
            [.. new[] { MadePicture.Icon, MadePicture.Normal, MadePicture.Texture }.Select(k => Path.GetFileName(cache.PathOf(key, k)))],
            Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
