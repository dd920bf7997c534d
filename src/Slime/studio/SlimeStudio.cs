using System.Diagnostics;
using Slime.Platform;
using Slime.Platform.Assets;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Slime.Platform.Prefs;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Slime.Ui;

namespace Slime.Studio;

/// <summary>
/// The studio: the player picks a kind, colours, a finish, add-ins, a feel, a sound and a name while the slime
/// itself is on screen to poke; "Keep" puts it in the collection after the "+" tile. A made slime's tile opens
/// it on the game screen like any shipped slime, and the edit button there brings it back here to change or
/// delete. Choices go through <see cref="Change"/>, which remakes the pictures off the main thread and rebuilds
/// the preview when they arrive.
/// </summary>
public partial class SlimeStudio : Component
{
    public Userinterface? _userinterface;
    public SlimeLoader? _slimeLoader;
    public LibraryCollectionWidget? _collection;
    public SceneObject? _plusTile;
    public Button? _plusTileButton;
    public Button? _plusTopButton;

    public Button[] _kindButtons = [];
    public Button[] _finishButtons = [];
    public Button[] _swatches = [];
    public Button? _baseTarget;
    public Button? _swirlTarget;
    public Button? _noSwirl;
    public Button[] _addInButtons = [];
    public Text[] _addInAmounts = [];
    public StudioSlider? _firm;
    public StudioSlider? _bouncy;
    public StudioSlider? _runny;
    public SceneObject? _runnyRow;
    public Button? _soundButton;
    public Text? _soundLabel;
    public NameField? _nameField;
    public Button? _keepButton;
    public Button? _deleteButton;
    public Button? _backButton;
    public Button? _gameEditButton;
    public Text? _status;
    public SceneObject? _busy;
    public SceneObject? _confirm;
    public Text? _confirmText;
    public Button? _confirmYes;
    public Button? _confirmNo;
    public Color _chosen = new(1f, 0.45f, 0.66f, 1f);
    public Color _idle = new(1f, 0.97f, 0.99f, 1f);

    /// <summary>Where made slimes' pictures are kept between starts; in memory only when not set.</summary>
    public string? _pictureFolder;

    /// <summary>Tells the player of a kept slime that is not on disk yet, and again once it is.</summary>
    public NoticeBanner? _notice;

    public SlimeRecipe recipe { get; private set; } = new();
    public MadeSlimeStore? store { get; private set; }
    public SlimeMaker? maker { get; private set; }
    public MadeTiles? tiles { get; private set; }

    /// <summary>The slime on screen in the studio, rebuilt whenever its pictures or its feel change.</summary>
    public SlimeUnit? preview { get; private set; }

    /// <summary>The made slime last opened on the game screen, or none.</summary>
    public SlimeRecipe? playing { get; private set; }

    /// <summary>How long the latest pictures took to make.</summary>
    public TimeSpan lastMakeTime { get; private set; }

    private bool _editing;
    private bool _openedFromGame;
    private bool _swirlChosen;
    private MadePictureSet? _pictures;
    private SlimeRecipe? _picturesFor;
    private readonly Stopwatch _waiting = new();
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<AudioClip?>>> _clipWaiters = new(StringComparer.Ordinal);
    private int _playTicket;
    private bool _tilesPlaced;
    private bool _rebuildWhenReleased;
    private MadeSlimeSaveWatch? _saveWatch;

    public bool isShown => _userinterface?._currentScreenEntety?.screen == eUiScreen.Studio;

    protected internal override void OnCreate()
    {
        var prefs = Engine.TryGetService<IPreferenceStore>();
        if (prefs == null)
        {
            Log.Warning("studio", "no preference store; made slimes last only until the game closes");
        }
        store = new MadeSlimeStore(prefs ?? new MemoryPreferenceStore());
        _saveWatch = prefs == null ? null : new MadeSlimeSaveWatch(prefs, store, Engine.MainThread, () => _notice);
        maker = new SlimeMaker(Engine.MainThread, _pictureFolder == null ? null : new MadePictureCache(_pictureFolder));
        if (_plusTile != null && _collection != null)
        {
            tiles = new MadeTiles(_collection, _plusTile, maker, Engine.TryGetService<UiSystem>());
        }
        _plusTileButton?.onClick.AddListener(OpenNew);
        _plusTopButton?.onClick.AddListener(OpenNew);
        for (int i = 0; i < _kindButtons.Length; i++)
        {
            string kind = RecipeNames.Kinds[i];
            _kindButtons[i].onClick.AddListener(() => Change(r => r with { Kind = kind }, $"kind {kind}"));
        }
        for (int i = 0; i < _finishButtons.Length; i++)
        {
            string finish = RecipeNames.Finishes[i];
            _finishButtons[i].onClick.AddListener(() => Change(r => r with { Finish = finish }, $"finish {finish}"));
        }
        for (int i = 0; i < _swatches.Length; i++)
        {
            string color = StudioPalette.Colors[i];
            _swatches[i].onClick.AddListener(() => Change(r => _swirlChosen ? r with { SecondColor = color } : r with { BaseColor = color },
                (_swirlChosen ? "second colour " : "colour ") + color));
        }
        _baseTarget?.onClick.AddListener(() => { _swirlChosen = false; ShowChoices(); });
        _swirlTarget?.onClick.AddListener(() => { _swirlChosen = true; ShowChoices(); });
        _noSwirl?.onClick.AddListener(() => { _swirlChosen = false; Change(r => r with { SecondColor = null }, "no second colour"); });
        for (int i = 0; i < _addInButtons.Length; i++)
        {
            string addIn = RecipeNames.AddIns[i];
            _addInButtons[i].onClick.AddListener(() => Change(r => WithAddIn(r, addIn, NextAmount(r.AddIn(addIn))), addIn));
        }
        if (_firm != null) _firm.OnValueChanged += v => Change(r => r with { Firm = Math.Round(v, 3) });
        if (_bouncy != null) _bouncy.OnValueChanged += v => Change(r => r with { Bouncy = Math.Round(v, 3) });
        if (_runny != null) _runny.OnValueChanged += v => Change(r => r with { Runny = Math.Round(v, 3) });
        _soundButton?.onClick.AddListener(() => Change(r => r with { Sound = NextSound(r.Sound) }, "the next sound"));
        if (_nameField != null) _nameField.OnTextChanged += name => recipe = recipe with { Name = name };
        _keepButton?.onClick.AddListener(Keep);
        _deleteButton?.onClick.AddListener(AskDelete);
        _backButton?.onClick.AddListener(Back);
        _gameEditButton?.onClick.AddListener(EditPlaying);
        _confirmYes?.onClick.AddListener(ConfirmDelete);
        _confirmNo?.onClick.AddListener(() => _confirm?.SetActive(false));
        _confirm?.SetActive(false);
    }

    /// <summary>
    /// The back key and button: a question asked is answered "no"; otherwise back where the player came from, the
    /// game screen for a slime opened with its edit button (as it was last kept), else the collection.
    /// </summary>
    public void Back()
    {
        if (_confirm is { activeSelf: true })
        {
            _confirm.SetActive(false);
            return;
        }
        if (_openedFromGame && store?.Find(recipe.Id) is { } kept)
        {
            _openedFromGame = false;
            Play(kept, from: eUiScreen.Studio);
            return;
        }
        _userinterface?.LoadScreen(eUiScreen.Collection);
    }

    protected internal override void OnUpdate()
    {
        if (!_tilesPlaced)
        {
            // After every start hook: the collection clears its scene children in its controller's start.
            _tilesPlaced = true;
            PlaceTiles();
        }
        tiles?.Update();
        _busy?.SetActive(isShown && maker!.InFlight > 0 && _waiting.Elapsed.TotalSeconds > 0.1);
        if (_rebuildWhenReleased && Engine.Input.touchCount == 0)
        {
            BuildPreview();
        }
    }

    /// <summary>Called by the studio screen once it is up: the slime appears then, over nothing else.</summary>
    public void OnScreenShown()
    {
        ShowChoices();
        BuildPreview();
    }

    public void OpenNew()
    {
        // From the engine's seeded numbers, so that a replayed run makes the same slime.
        uint seed = (uint)(Engine.Random.Range(0f, 1f) * 16777215f) * 251u + (uint)store!.Recipes.Count;
        Open(new SlimeRecipe
        {
            Id = RecipeIds.NewId(),
            Name = StudioPalette.DefaultName(seed, store!.Recipes.Select(r => r.Name)),
            Seed = seed,
            BaseColor = StudioPalette.Colors[seed % (uint)StudioPalette.Colors.Length],
            AddIns = new Dictionary<string, double> { ["glitter"] = NextAmount(0) },
        }, editing: false);
    }

    public void OpenEdit(SlimeRecipe existing) => Open(existing, editing: true);

    /// <summary>
    /// A made slime's tile: the slime goes on the game screen as a shipped one does, once its pictures and sound
    /// are there. A later tap, or the player leaving the collection meanwhile, cancels an earlier one.
    /// </summary>
    public void Play(SlimeRecipe r) => Play(r, from: eUiScreen.Collection);

    private void Play(SlimeRecipe r, eUiScreen from)
    {
        int ticket = ++_playTicket;
        maker!.Make(r, set => WithClip(r.Sound, clip =>
        {
            var shown = _userinterface?._currentScreenEntety?.screen;
            if (ticket != _playTicket || _slimeLoader == null || (shown != null && shown != from))
            {
                return;
            }
            var unit = MadeSlimeUnits.Create(r);
            MadeSlimeUnits.Dress(unit, set);
            unit.audioclip = clip;
            playing = r;
            Log.Info("studio", $"playing '{r.Name}'");
            _slimeLoader.BuildSlime(unit);
            _userinterface?.LoadScreen(eUiScreen.Game);
        }));
    }

    /// <summary>The game screen's edit button: the slime on screen opens in the studio, as it was last kept.</summary>
    public void EditPlaying()
    {
        if (playing == null || store?.Find(playing.Id) is not { } kept)
        {
            Log.Warning("studio", "the edit button was pressed with no made slime on screen");
            return;
        }
        OpenEdit(kept);
        _openedFromGame = true;
    }

    private void Open(SlimeRecipe r, bool editing)
    {
        recipe = r;
        _openedFromGame = false;
        _editing = editing;
        _swirlChosen = false;
        if (_nameField != null)
        {
            _nameField.text = r.Name;
        }
        SetStatus(editing ? "" : "Make it yours, then tap Keep");
        _confirm?.SetActive(false);
        RequestPictures();
        if (isShown)
        {
            OnScreenShown();
        }
        else
        {
            _userinterface?.LoadScreen(eUiScreen.Studio);
        }
    }

    public void Keep()
    {
        string name = _nameField?.text ?? recipe.Name;
        if (RecipeValidator.NameProblem(name) is { } why)
        {
            SetStatus("Give your slime a name");
            Log.Warning("studio", $"the name {why}; nothing kept");
            return;
        }
        recipe = recipe with { Name = name.Trim() };
        if (!store!.Keep(recipe))
        {
            SetStatus($"The collection holds {MadeSlimeStore.MaxSlimes} made slimes; delete one first");
            return;
        }
        Log.Info("studio", $"kept '{recipe.Name}': {recipe.Kind}, {recipe.BaseColor}, {recipe.Finish}, "
            + $"add-ins {string.Join(" ", recipe.AddIns.Select(a => a.Key + " " + a.Value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)))}");
        _editing = true;
        _saveWatch?.Kept(recipe);
        tiles?.AddOrUpdate(recipe, Play);
        _userinterface?.LoadScreen(eUiScreen.Collection);
    }

    protected internal override void OnDestroyed() => _saveWatch?.Dispose();

    public void AskDelete()
    {
        if (!_editing || store?.Find(recipe.Id) == null)
        {
            return;
        }
        if (_confirmText != null)
        {
            _confirmText.text = $"Delete {recipe.Name}?";
        }
        _confirm?.SetActive(true);
    }

    public void ConfirmDelete()
    {
        _confirm?.SetActive(false);
        if (store!.Delete(recipe.Id))
        {
            tiles?.Remove(recipe.Id);
            Log.Info("studio", $"deleted '{recipe.Name}'");
            // The place may have gone to a slime kept aside while the collection was full.
            foreach (var r in store.Recipes.Where(r => tiles?.Tile(r.Id) == null))
            {
                tiles?.AddOrUpdate(r, Play);
            }
        }
        _userinterface?.LoadScreen(eUiScreen.Collection);
    }

    /// <summary>A recipe read from a file: opens in the studio as a new slime of its own, to keep.</summary>
    public void OpenImported(SlimeRecipe imported)
    {
        // A copy of its own, so an import never overwrites a slime already kept.
        Open(imported with { Id = RecipeIds.NewId() }, editing: false);
        SetStatus("Imported: tap Keep to add it");
    }

    private void PlaceTiles()
    {
        if (tiles == null)
        {
            return;
        }
        tiles.PlacePlus();
        foreach (var r in store!.Recipes)
        {
            tiles.AddOrUpdate(r, Play);
        }
        maker!.KeepOnly(store.Recipes);
    }
}
