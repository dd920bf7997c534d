/*
 * Drives SlimeLoader through loads that finish only when a test releases them, so completion order
 * and the moments between are under control. The constructor puts the gated loader into the
 * engine's services and then adds the SlimeLoader component to a scene object. A test starts a
 * load, releases keys and calls Frame, because a release is posted to the main thread and takes
 * effect only there. Results are read from the slime's status, the callbacks and _built, which
 * grows by one for each OnSlimeActive.
 */
using System.Text.Json.Nodes;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;

namespace Slime.Tests.Slimes;

/// <summary>
/// xUnit makes a new instance for each test, so engine, open loads and _built start fresh and
/// Dispose ends that one engine.
/// </summary>
public sealed class SlimeLoaderTests : IDisposable
{
    private readonly Engine _engine = new(new FixedClock(1 / 60f), jobWorkers: 0);
    private readonly GatedAssetLoader _assets;
    private readonly SlimeLoader _loader;
    private readonly List<string> _built = new();

    public SlimeLoaderTests()
    {
        _assets = new GatedAssetLoader(_engine);
        // The service must be registered before the component is created, so that it can be found
        // from the component's first moment on.
        _engine.AddService<Slime.Platform.Assets.IAssetLoader>(_assets);
        _loader = _engine.Scene.CreateObject("loader").AddComponent<SlimeLoader>();
        _loader.OnSlimeActive += () => _built.Add("built");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Asset keys derive from the name: Jelly("a") loads a/tex, a/normal and a/sound. Leaving out
    /// normal or sound drops the field, and with it that load.
    /// </summary>
    private static SlimeUnitMeshDeform Jelly(string name, bool normal = true, bool sound = true)
    {
        var entry = new JsonObject
        {
            ["type"] = "Mesh", ["name"] = name, ["icon"] = name + "/icon", ["texture"] = name + "/tex",
            ["tilingX"] = 1, ["tilingY"] = 1, ["BounceSpeed"] = 100, ["AreaOfEffect"] = 200, ["Pressure"] = 70,
            ["Stiffness"] = 10, ["SidePushFactor"] = 0.02,
        };
        if (normal)
        {
            entry["normal"] = name + "/normal";
        }
        if (sound)
        {
            entry["sound"] = name + "/sound";
        }
        return new SlimeUnitMeshDeform(entry);
    }

    private static readonly Texture2D Picture = new(1, 1);
    private static readonly AudioClip Clip = new([0f], 1, 8000);

    [Fact]
    public void The_callback_runs_once_from_the_last_completion_and_progress_is_published_meanwhile()
    {
        var slime = Jelly("a");
        int calls = 0;
        _loader.StartRoutine(_loader.LoadCoroutine(slime, _ => calls++));
        // No frame has run yet, so StartRoutine must already have carried the routine to the point
        // where it is loading.
        Assert.True(_loader.isLoading);
        _engine.Frame();
        // Release indexes the open loads by key and throws for one never requested, so these lines
        // also prove that the sound and texture were asked for.
        _assets.Release("a/sound", Clip);
        _assets.Release("a/tex", Picture);
        _engine.Frame();
        Assert.Equal(0, calls);
        // Two of three loads are done: status 1 is published while the normal map is outstanding,
        // and it becomes 0 with the last completion.
        Assert.Equal(1, slime.status);
        _assets.Release("a/normal", Picture);
        _engine.Frame();
        Assert.Equal(1, calls);
        Assert.Equal(0, slime.status);
        Assert.Same(Clip, slime.audioclip);
        // The extra frames let the routine run to its end and would expose a second callback.
        _engine.Frame();
        _engine.Frame();
        Assert.False(_loader.isLoading);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_slime_without_sound_or_normal_map_waits_only_for_its_texture()
    {
        var slime = Jelly("plain", normal: false, sound: false);
        bool done = false;
        _loader.StartRoutine(_loader.LoadCoroutine(slime, _ => done = true));
        // Checked before any frame: the requests go out inside StartRoutine, and the missing sound
        // and normal map cause none.
        Assert.Equal(["plain/tex"], _assets.Requested);
        _assets.Release("plain/tex", Picture);
        _engine.Frame();
        Assert.True(done);
        Assert.Null(slime.normalMap);
    }

    [Fact]
    public void Preloading_three_slimes_completes_once_whatever_order_they_finish_in()
    {
        var slimes = new[] { Jelly("x", false, false), Jelly("y", false, false), Jelly("z", false, false) };
        int complete = 0;
        _loader.OnSlimePreloadComplete += () => complete++;
        _loader.PreloadSlimes(slimes.ToList<SlimeUnit>());
        // The finishing order z, x, y differs from the list order x, y, z, so completion cannot
        // hang on the last slime in the list.
        foreach (var key in new[] { "z/tex", "x/tex" })
        {
            _assets.Release(key, Picture);
            _engine.Frame();
        }
        Assert.Equal(0, complete);
        _assets.Release("y/tex", Picture);
        _engine.Frame();
        Assert.Equal(1, complete);
        // Preloading only fetches; it must not raise OnSlimeActive.
        Assert.Empty(_built);

        // An empty list raises no completion, so the count stays at 1.
        _loader.PreloadSlimes([]);
        _engine.Frame();
        Assert.Equal(1, complete);
    }

    [Fact]
    public void LoadSlime_builds_at_once_when_the_texture_is_there_and_later_otherwise()
    {
        var ready = Jelly("ready", false, false);
        ready.baseTexture = Picture;
        Assert.True(_loader.LoadSlime(ready));
        Assert.Single(_built);

        var later = Jelly("later", false, false);
        // False means the build is still to come; it follows when the texture's completion is
        // delivered.
        Assert.False(_loader.LoadSlime(later));
        Assert.Single(_built);
        _assets.Release("later/tex", Picture);
        _engine.Frame();
        Assert.Equal(2, _built.Count);
    }

    // A failed download used to end like a successful one: status 0, badge gone, slime built without its picture.
    [Fact]
    public void A_slime_whose_texture_fails_stays_unavailable_and_is_not_built_but_a_preload_still_completes()
    {
        var broken = Jelly("broken", false, false);
        broken.SetStatus(4096);
        Assert.False(_loader.LoadSlime(broken));
        _assets.Release("broken/tex", null);
        _engine.Frame();
        Assert.Empty(_built);
        Assert.Equal(4096, broken.status);

        int complete = 0;
        _loader.OnSlimePreloadComplete += () => complete++;
        // The first release removed the key from the open loads, so releasing it again works only
        // if the preload made a new request. A failed load still counts as finished here.
        _loader.PreloadSlimes([broken]);
        _assets.Release("broken/tex", null);
        _engine.Frame();
        Assert.Equal(1, complete);

        // The next try loads again and succeeds.
        _loader.LoadSlime(broken);
        _assets.Release("broken/tex", Picture);
        _engine.Frame();
        // Exactly one build in the whole test: neither the failed load nor the preload added one.
        Assert.Single(_built);
        Assert.Equal(0, broken.status);
    }
}
