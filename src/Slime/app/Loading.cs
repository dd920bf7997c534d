using Slime;
using Slime.Platform.Scene;

/// <summary>
/// Ends the loading phase: once the jelly has prepared its mesh and the collection is ready, waits a quarter of
/// a second and fires <see cref="OnLoadingEnd"/>.
/// </summary>
public class Loading : Component
{
    public Jellyfier? _jellyfier;

    public event Action? OnLoadingEnd;

    /// <summary>The end countdown in seconds; exactly -1 means idle.</summary>
    public float index = -1;
    public bool _jellyfierInitialized;
    public bool _collectionIsReady;

    /// <summary>What start-up waits for now, for the loading screen to tell.</summary>
    public LoadingStage waitingFor { get; private set; }

    /// <summary>The loads of <see cref="waitingFor"/>; none while starting.</summary>
    public LoadingStatus? waitingLoads { get; private set; }

    protected internal override void OnCreate()
    {
        if (_jellyfier == null || _jellyfier.isReady)
        {
            // No jelly configured means nothing to wait for.
            _jellyfierInitialized = true;
            Load();
            return;
        }
        _jellyfier.OnReady += () =>
        {
            _jellyfierInitialized = true;
            Load();
        };
    }

    /// <summary>Start-up now waits for <paramref name="loads"/>, all of them started.</summary>
    public void WaitFor(LoadingStage stage, LoadingStatus loads)
    {
        waitingFor = stage;
        waitingLoads = loads;
    }

    public void ReadyCollection()
    {
        _collectionIsReady = true;
        Load();
    }

    public void Load()
    {
        if (_jellyfierInitialized && _collectionIsReady)
        {
            index = 0.25f;
        }
    }

    protected internal override void OnUpdate()
    {
        if (index == -1)
        {
            return;
        }
        index -= Engine.Time.deltaTime;
        if (index <= 0)
        {
            index = -1;
            OnLoadingEnd?.Invoke();
        }
    }
}
