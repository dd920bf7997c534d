using BenchmarkDotNet.Attributes;
using Slime.ContentBaker.Core;
using Slime.ContentBaker.Looks;
using Slime.Studio;

namespace Slime.Benchmarks;

/// <summary>
/// Making a made slime's pictures: the 512² texture with its normal map (the wait before the preview changes;
/// the goal is under 100 ms) and, separately, the icon; and reading a kept icon back from disk, what a tile
/// coming into view costs on every start after the first.
/// </summary>
[MemoryDiagnoser]
public class MadeSlimeBenchmarks
{
    [Params(Finish.Glossy, Finish.Metal)]
    public Finish Finish;

    private MadeLookChoices _choices = null!;
    private Img _texture = null!;
    private MadePictureCache _cache = null!;
    private string _key = "";

    [GlobalSetup]
    public void Setup()
    {
        _choices = new MadeLookChoices(true, Col.Hex("#FF6FA8"), Col.Hex("#6FD3FF"), Finish, 12345);
        _texture = MadeLook.Make(_choices, withIcon: false).Texture;
        _cache = new MadePictureCache(Path.Combine(Path.GetTempPath(), "slime-bench-pictures-" + Guid.NewGuid().ToString("N")));
        _key = MadePictureCache.KeyOf(new SlimeRecipe { Finish = Finish.ToString().ToLowerInvariant() });
        _cache.Write(_key, MadePicture.Icon, SlimeMaker.ToTexture(ContentBaker.Looks.Icon.Render(_texture, new Col(1, 1, 1), 12345), "i"));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_cache.Folder, recursive: true);

    [Benchmark]
    public object TextureAndNormalMap()
    {
        var p = MadeLook.Make(_choices, withIcon: false);
        return (SlimeMaker.ToTexture(p.Texture, "t"), SlimeMaker.ToTexture(p.Normal!, "n"));
    }

    [Benchmark]
    public object IconFromDisk() => _cache.Read(_key, MadePicture.Icon, ContentBaker.Looks.Icon.Size, ContentBaker.Looks.Icon.Size, "i")!;

    [Benchmark]
    public object Icon() => SlimeMaker.ToTexture(ContentBaker.Looks.Icon.Render(_texture, new Col(1, 1, 1), 12345), "i");
}
