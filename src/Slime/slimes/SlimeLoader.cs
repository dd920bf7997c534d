using Slime.Platform;
using Slime.Platform.Assets;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Slime.Platform.Routines;
using Slime.Platform.Scene;
using Slime.Ui;

namespace Slime;

/// <summary>
/// Brings a slime's base texture, normal map and sound into its definition and turns a loaded definition into the
/// slime on screen. A slime whose base texture failed to arrive stays unavailable and is never built.
/// </summary>
public class SlimeLoader : Component
{
    public event Action? OnSlimePreloadComplete;
    public event Action? OnSlimeActive;

    /// <summary>Set when a load routine starts, cleared when one sees its own loads done; shared by all routines.</summary>
    public bool isLoading;

    public JellyBuilder? _jellyBuilder;
    public TextFlowBuilder? _textFlowBuilder;
    public MainBgController? _mainBgController;
    public SceneObject? _currentSlime;

    /// <summary>The definition of the slime built last, or none.</summary>
    public SlimeUnit? currentSlimeUnit;

    /// <summary>Every load of the last <see cref="PreloadSlimes"/>, for the loading screen's count of bytes.</summary>
    public LoadingStatus preloadLoads = new();

    private IAssetLoader Assets => Engine.GetService<IAssetLoader>();

    /// <summary>
    /// Builds at once when the base texture is there (true); otherwise loads first and builds then. After the build
    /// <paramref name="built"/> runs; <paramref name="failed"/> runs instead when the base texture did not arrive.
    /// </summary>
    public bool LoadSlime(SlimeUnit s, Action<SlimeUnit>? built = null, Action<SlimeUnit>? failed = null)
    {
        if (s.baseTexture != null)
        {
            BuildSlime(s);
            built?.Invoke(s);
            return true;
        }
        StartRoutine(LoadCoroutine(s, loaded =>
        {
            BuildSlime(loaded);
            built?.Invoke(loaded);
        }, failed));
        return false;
    }

    public void PreloadSlimes(List<SlimeUnit> slimes)
    {
        preloadLoads = new LoadingStatus();
        int remaining = slimes.Count;
        void CountOne(SlimeUnit _)
        {
            remaining--;
            if (remaining == 0)
            {
                OnSlimePreloadComplete?.Invoke();
            }
        }
        foreach (var s in slimes)
        {
            // A failed slime still counts: start-up must not wait for ever on one missing picture.
            StartRoutine(LoadCoroutine(s, CountOne, CountOne, preloadLoads));
        }
    }

    /// <summary>
    /// The load routine. <paramref name="callback"/> runs once, from the last load's completion, when the slime
    /// is available; <paramref name="failed"/> runs instead when its base texture did not arrive. Its loads are
    /// also added to <paramref name="group"/>, when given.
    /// </summary>
    public IEnumerator<object?> LoadCoroutine(SlimeUnit s, Action<SlimeUnit> callback, Action<SlimeUnit>? failed = null,
        LoadingStatus? group = null)
    {
        isLoading = true;
        bool baseLoaded = false, normalLoaded = false, soundLoaded = false;
        var status = new LoadingStatus();
        void Add(AssetHandle handle)
        {
            status.AddHandles(handle);
            group?.AddHandles(handle);
        }

        void Check()
        {
            if (!(baseLoaded && normalLoaded && soundLoaded))
            {
                return;
            }
            if (s.baseTexture == null)
            {
                Log.Error("slimes", $"'{s.name}' stays unavailable: its texture '{s.texturePath}' did not load");
                failed?.Invoke(s);
                return;
            }
            s.SetStatus(0);
            callback(s);
        }

        var baseHandle = Assets.LoadAssetAsync<Texture2D>(s.texturePath);
        baseHandle.Completed += h =>
        {
            s.baseTexture = h.Result;
            baseLoaded = true;
            Check();
        };
        Add(baseHandle);

        if (s is SlimeUnitMeshDeform jelly && jelly.normalMapPath != null)
        {
            var normalHandle = Assets.LoadAssetAsync<Texture2D>(jelly.normalMapPath);
            normalHandle.Completed += h =>
            {
                jelly.normalMap = h.Result;
                normalLoaded = true;
                Check();
            };
            Add(normalHandle);
        }
        else
        {
            normalLoaded = true;
        }

        if (s.audioclipPath != null)
        {
            var soundHandle = Assets.LoadAssetAsync<AudioClip>(s.audioclipPath);
            soundHandle.Completed += h =>
            {
                s.audioclip = h.Result;
                soundLoaded = true;
                Check();
            };
            Add(soundHandle);
        }
        else
        {
            soundLoaded = true;
        }

        while (!status.IsDone())
        {
            s.SetDownloadProgress(status.GetProgress());
            yield return null;
        }
        isLoading = false;
        yield return baseHandle;
    }

    public void BuildSlime(SlimeUnit s)
    {
        Analytics.openSlime(s.name);
        _currentSlime?.SetActive(false);
        currentSlimeUnit = s;
        switch (s.type)
        {
            case eSlime.Mesh when _jellyBuilder != null:
                _currentSlime = _jellyBuilder.BuildJelly((SlimeUnitMeshDeform)s);
                break;
            case eSlime.TextFlow or eSlime.TextFlowHue or eSlime.TextFlowTint when _textFlowBuilder != null:
                _currentSlime = _textFlowBuilder.BuildTextFlow((SlimeUnitFlow)s);
                break;
        }
        _mainBgController?.Hide();
        OnSlimeActive?.Invoke();
    }
}
