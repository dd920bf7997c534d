using BenchmarkDotNet.Attributes;
using Slime.ContentBaker.Core;
using Slime.ContentBaker.Looks;
using Slime.Studio;

namespace Slime.Benchmarks;

/// <summary>
/// Making a made slime's pictures: the 512² texture with its normal map (the wait before the preview changes;
/// the goal is under 100 ms) and, separately, the icon.
/// </summary>
[MemoryDiagnoser]
public class MadeSlimeBenchmarks
{
    [Params(Finish.Glossy, Finish.Metal)]
    public Finish Finish;

    private MadeLookChoices _choices = null!;
    private Img _texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _choices = new MadeLookChoices(true, Col.Hex("#FF6FA8"), Col.Hex("#6FD3FF"), Finish, 12345);
        _texture = MadeLook.Make(_choices, withIcon: false).Texture;
    }

    [Benchmark]
    public object TextureAndNormalMap()
    {
        var p = MadeLook.Make(_choices, withIcon: false);
        return (SlimeMaker.ToTexture(p.Texture, "t"), SlimeMaker.ToTexture(p.Normal!, "n"));
    }

    [Benchmark]
    public object Icon() => SlimeMaker.ToTexture(ContentBaker.Looks.Icon.Render(_texture, new Col(1, 1, 1), 12345), "i");
}
