using System.Globalization;
using System.Text.Json.Nodes;
using Slime.Platform;
using Slime.Platform.Assets;
using Slime.Platform.Prefs;
using Slime.Platform.Scene;
using Slime.Ui;

namespace Slime;

/// <summary>
/// The application controller: owns the save store, the defaults, the slime library and the catalogue preloader,
/// drives start-up link by link until the loading gate opens, then routes between the screens.
/// </summary>
public class Main : Component
{
    public const string SaveKey = "Quorvel";
    public const string NamesKeyPrefix = "Assets/Slime/Texts/slime_names_";
    public static readonly string[] OnboardingSlimes = ["Red-jam", "Metal", "Fur-2"];

    public Userinterface? _userinterface;
    public SlimeLoader? _slimeLoader;
    public LibraryCollectionWidget? _slimeLibraryWidget;
    public OnBoarding? _onBoarding;
    public Settings? _settings;
    public Loading? _loading;

    /// <summary>Tells the player of a slime that could not be loaded.</summary>
    public NoticeBanner? _notice;
    public Slime.Studio.SlimeStudio? _studio;
    public bool _freshStart = true;
    public bool _clearChache;

    public Dictionary<string, string> _defaultData = new();
    public SaveLoad? _saveLoad;
    public Stat<string>? _currentScreen;
    public SlimeLibrary? slimeLibrary;
    public SlimesPreloader? _slimesPreloader;
    public AssetHandle<TextAsset>? _collectionHandle;
    public Stat<int>? _tutorialState;
    public eUiScreen screenAfterLoading = eUiScreen.Loading;
    public string? _language;
    public Dictionary<string, string> _slimeNames = new();

    public static bool ON_BOARDING_ACTIVE;

    private IAssetLoader Assets => Engine.GetService<IAssetLoader>();

    protected internal override void OnCreate()
    {
        if (_clearChache)
        {
            Assets.ClearDependencyCacheAsync();
        }
        string version = Engine.ApplicationVersion;
        _defaultData = new Dictionary<string, string>
        {
            ["screen"] = eUiScreen.Loading.ToString(),
            ["tutorialState"] = "-1",
            ["vibrate"] = "0",
            ["sound"] = "1",
            ["language"] = "en",
            ["lastSlime"] = "",
            ["lastVersion"] = version,
        };
        _saveLoad = new SaveLoad(_defaultData, Engine.GetService<IPreferenceStore>());
        _saveLoad.Initialize(SaveKey, _freshStart);
        _settings?.Initialize(_saveLoad);
        _language = _saveLoad.GetData("language", null);
        _slimeNames = new Dictionary<string, string>(StringComparer.Ordinal);
        _slimeLibraryWidget?.SetupNames(_slimeNames);
        if (!string.Equals(_saveLoad.GetData("lastVersion", null), version, StringComparison.Ordinal))
        {
            _saveLoad.SetData("lastVersion", version);
            _saveLoad.SaveData();
            Assets.ClearDependencyCacheAsync();
        }
    }

    protected internal override void OnStart()
    {
        _currentScreen = new Stat<string>(eUiScreen.Loading.ToString());
        _currentScreen.OnChange += () =>
        {
            _saveLoad!.SetData("screen", _currentScreen.Value);
            _saveLoad.SaveData();
        };
        _currentScreen.OnChange += () =>
        {
            Log.Info("screens", $"to {_currentScreen.Value}");
            // Leaving the play screen ends a press still held there (the back key pressed while squishing).
            if (_currentScreen.Value != nameof(eUiScreen.Game))
            {
                Engine.Input.CancelTouches();
            }
        };
        _userinterface?.Initialize(_currentScreen);
        slimeLibrary = new SlimeLibrary();
        _slimesPreloader = new SlimesPreloader(Assets);
        _slimesPreloader.OnCollectionLoaded += OnCollectionLoaded;
        _slimeLibraryWidget?.SetOpenSlimeAction(OpenSlime);
        if (_loading != null)
        {
            _loading.OnLoadingEnd += OnLoadingEnd;
        }
        if (string.IsNullOrEmpty(_language))
        {
            _language = "en";
            _saveLoad!.SetData("language", "en");
            _saveLoad.SaveData();
        }
        string namesKey = NamesKeyPrefix + _language;
        Assets.LoadAssetAsync<TextAsset>(namesKey).Completed += h => OnNamesLoaded(namesKey, h.Result);
    }

    /// <summary>The back key closes the topmost thing: the settings overlay first, then the game screen or the
    /// studio (its question first, if it is asking one).</summary>
    protected internal override void OnUpdate()
    {
        if (!Engine.Input.BackKeyDown)
        {
            return;
        }
        if (_settings is { isOpen: true })
        {
            _settings.Hide();
        }
        else if (_currentScreen?.Value == nameof(eUiScreen.Game))
        {
            _userinterface?.LoadScreen(eUiScreen.Collection);
        }
        else if (_currentScreen?.Value == nameof(eUiScreen.Studio))
        {
            _studio?.Back();
        }
    }

    /// <summary>
    /// Fills the names map; a missing or unreadable names document is logged and the catalogue names are shown,
    /// so the toy still starts.
    /// </summary>
    private void OnNamesLoaded(string key, TextAsset? document)
    {
        if (document == null)
        {
            Log.Warning("start-up", $"names document '{key}' did not load; tiles show the catalogue names");
        }
        else
        {
            try
            {
                ReadNames(document.text, key, _slimeNames);
            }
            catch (FormatException e)
            {
                Log.Warning("start-up", $"names document '{key}' is malformed ({e.Message}); "
                    + "tiles without a name so far show the catalogue names");
            }
        }
        _collectionHandle = _slimesPreloader!.LoadSlimesCollection();
    }

    /// <summary>Adds the names of a names document to <paramref name="names"/>; a slime named twice keeps its first
    /// name. Throws <see cref="FormatException"/> for a document it cannot read, having added what came before.
    /// </summary>
    internal static void ReadNames(string text, string key, Dictionary<string, string> names)
    {
        var blocks = JsonReader.GetArray(JsonReader.ParseObject(text, $"'{key}'"), "TextBlocks");
        foreach (var block in blocks)
        {
            if (block is not JsonObject entry)
            {
                throw new FormatException("an element of \"TextBlocks\" is not an object");
            }
            string name = JsonReader.GetString(entry, "key");
            if (!names.TryAdd(name, JsonReader.GetString(entry, "value")))
            {
                Log.Warning("start-up", $"names document '{key}' names '{name}' twice; the first one counts");
            }
        }
    }

    private void OnCollectionLoaded(SlimeLoadingResult r)
    {
        ON_BOARDING_ACTIVE = r.onBoarding;
        foreach (var slime in r.slimes)
        {
            CreateNewSlime(slime);
        }
        if (r.slimes.Count == 0)
        {
            // No icon load starts, so the icons-loaded event would never come: go on with an empty collection.
            Log.Warning("start-up", "the catalogue lists no slime; the collection opens empty");
            IniInterface();
            return;
        }
        _slimesPreloader!.OnIconsLoaded += IniInterface;
        _loading?.WaitFor(LoadingStage.Icons, _slimesPreloader.iconLoads);
    }

    private void CreateNewSlime(SlimeUnit s)
    {
        try
        {
            slimeLibrary!.Add(s);
        }
        catch (ArgumentException e)
        {
            Log.Error("start-up", $"{e.Message}; the second one is left out");
            return;
        }
        _slimesPreloader!.LoadIcon(s);
        _slimeLibraryWidget?.AddSlime(s);
    }

    private void IniInterface()
    {
        screenAfterLoading = eUiScreen.Collection;
        var missing = OnboardingSlimes.Where(n => !slimeLibrary!.TryGet(n, out _)).ToList();
        if (ON_BOARDING_ACTIVE && missing.Count > 0)
        {
            Log.Error("start-up", $"onboarding is on but the catalogue lacks {string.Join(", ", missing)}; "
                + "skipping the onboarding this time");
            ON_BOARDING_ACTIVE = false;
        }
        if (!ON_BOARDING_ACTIVE)
        {
            _loading?.ReadyCollection();
            return;
        }
        _tutorialState = new Stat<int>(ReadTutorialState());
        _tutorialState.OnChange += () =>
        {
            _saveLoad!.SetData("tutorialState", _tutorialState.GetStringValue());
            _saveLoad.SaveData();
        };
        _onBoarding?.SetTutorialIndex(_tutorialState);
        for (int page = 0; page < OnboardingSlimes.Length; page++)
        {
            var slime = slimeLibrary!.Get(OnboardingSlimes[page]);
            _onBoarding?.SetPageAction(page, () => _slimeLoader?.LoadSlime(slime, failed: CouldNotLoad));
        }
        if (_slimeLoader != null)
        {
            _slimeLoader.OnSlimePreloadComplete += () => _loading?.ReadyCollection();
            _slimeLoader.PreloadSlimes(OnboardingSlimes.Select(slimeLibrary!.Get).ToList());
            _loading?.WaitFor(LoadingStage.Slimes, _slimeLoader.preloadLoads);
        }
        else
        {
            _loading?.ReadyCollection();
        }
    }

    /// <summary>A stored tutorial state that is not a decimal integer starts the onboarding from the beginning.</summary>
    private int ReadTutorialState()
    {
        string? stored = _saveLoad!.GetData("tutorialState", null);
        if (int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int state))
        {
            return state;
        }
        Log.Warning("start-up", $"stored tutorial state '{stored}' is not a whole number; starting the onboarding over");
        return -1;
    }

    private void OnLoadingEnd()
    {
        TutorialCheck(eUiScreen.Collection);
        _userinterface?.LoadScreen(screenAfterLoading);
    }

    private void TutorialCheck(eUiScreen screenToLoad)
    {
        if (ON_BOARDING_ACTIVE && _tutorialState != null && _tutorialState.Value <= 2)
        {
            screenAfterLoading = eUiScreen.OnBoarding;
            _onBoarding?.SetPage(_tutorialState.Value);
        }
        else
        {
            screenAfterLoading = screenToLoad;
        }
        if (_onBoarding != null)
        {
            _onBoarding.OnFinishingOnBoarding += () => _userinterface?.LoadScreen(screenToLoad);
        }
    }

    /// <summary>
    /// The game screen comes with the built slime: one whose picture does not arrive leaves the player on the
    /// collection, told so, and the next tap tries again.
    /// </summary>
    private void OpenSlime(SlimeUnit s)
    {
        if (_slimeLoader == null)
        {
            _userinterface?.LoadScreen(eUiScreen.Game);
            return;
        }
        _slimeLoader.LoadSlime(s, _ => _userinterface?.LoadScreen(eUiScreen.Game), CouldNotLoad);
    }

    private void CouldNotLoad(SlimeUnit s) =>
        _notice?.Show(NoticeBanner.CouldNotLoad(_slimeNames.TryGetValue(s.name, out var shown) ? shown : s.name));
}
