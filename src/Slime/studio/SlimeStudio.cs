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
public class SlimeStudio : Component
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

    /// <summary>
    /// Applies one choice; the picture is remade only when the look changed. A choice tapped (not dragged along a
    /// slider) is named in the log.
    /// </summary>
    public void Change(Func<SlimeRecipe, SlimeRecipe> choice, string? tapped = null)
    {
        var next = choice(recipe);
        try
        {
            RecipeValidator.Check(next with { Name = "x" });
        }
        catch (RecipeProblemException e)
        {
            Log.Error("studio", $"a choice was refused: {e.Message}");
            return;
        }
        recipe = next;
        if (tapped != null)
        {
            Log.Info("studio", $"chose {tapped}");
        }
        ShowChoices();
        RequestPictures();
        BuildPreview();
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

    private void RequestPictures()
    {
        var wanted = recipe;
        _waiting.Restart();
        maker!.Make(wanted, set =>
        {
            if (RecipeLooks.Choices(wanted) != RecipeLooks.Choices(recipe))
            {
                return;
            }
            _pictures = set;
            _picturesFor = wanted;
            lastMakeTime = set.MakeTime;
            Log.Info("studio", $"pictures of '{wanted.Name}' made in {set.MakeTime.TotalMilliseconds:0} ms");
            BuildPreview();
        });
    }

    // Asked for another screen: the studio is sliding away, and a slime built now would only cost the exit's frames.
    private bool leaving => _userinterface?._currentStringName is { } requested && requested.Value != nameof(eUiScreen.Studio);

    private void BuildPreview()
    {
        if (!isShown || leaving || _pictures == null || _picturesFor == null
            || RecipeLooks.Choices(_picturesFor) != RecipeLooks.Choices(recipe) || _slimeLoader == null)
        {
            return;
        }
        if (Engine.Input.touchCount > 0 && preview != null)
        {
            // Rebuilding resets the jelly: a slime held by the finger gets its new look once it is let go.
            _rebuildWhenReleased = true;
            return;
        }
        _rebuildWhenReleased = false;
        var unit = MadeSlimeUnits.Create(recipe);
        MadeSlimeUnits.Dress(unit, _pictures);
        unit.audioclip = Clip(recipe.Sound);
        preview = unit;
        _slimeLoader.BuildSlime(unit);
    }

    // The preview does not wait for its sound: it is rebuilt with it when it arrives.
    private AudioClip? Clip(string sound)
    {
        bool later = false;
        AudioClip? now = null;
        WithClip(sound, clip =>
        {
            if (!later)
            {
                now = clip;
            }
            else if (recipe.Sound == sound)
            {
                BuildPreview();
            }
        });
        later = true;
        return now;
    }

    /// <summary>Calls <paramref name="then"/> with the sound's clip (none when it did not load), at once if it is in.</summary>
    private void WithClip(string sound, Action<AudioClip?> then)
    {
        if (_clips.TryGetValue(sound, out var clip))
        {
            then(clip);
            return;
        }
        if (_clipWaiters.TryGetValue(sound, out var waiting))
        {
            waiting.Add(then);
            return;
        }
        var assets = Engine.TryGetService<IAssetLoader>();
        if (assets == null)
        {
            _clips[sound] = null;
            then(null);
            return;
        }
        _clipWaiters[sound] = [then];
        assets.LoadAssetAsync<AudioClip>(RecipeNames.SoundKey(sound)).Completed += h =>
        {
            _clips[sound] = h.Result;
            _clipWaiters.Remove(sound, out var callbacks);
            foreach (var callback in callbacks ?? [])
            {
                callback(h.Result);
            }
        };
    }

    private void ShowChoices()
    {
        Mark(_kindButtons, Array.IndexOf(RecipeNames.Kinds, recipe.Kind));
        Mark(_finishButtons, Array.IndexOf(RecipeNames.Finishes, recipe.Finish));
        Mark(_baseTarget, !_swirlChosen);
        Mark(_swirlTarget, _swirlChosen);
        Mark(_noSwirl, recipe.SecondColor == null);
        for (int i = 0; i < _addInButtons.Length; i++)
        {
            double amount = recipe.AddIn(RecipeNames.AddIns[i]);
            Mark(_addInButtons[i], amount > 0);
            if (i < _addInAmounts.Length)
            {
                _addInAmounts[i].text = AmountWords[(int)Math.Round(amount * 3)];
            }
        }
        for (int i = 0; i < _swatches.Length; i++)
        {
            string c = StudioPalette.Colors[i];
            bool chosen = _swirlChosen ? recipe.SecondColor == c : recipe.BaseColor == c;
            _swatches[i].transform.localScale = chosen ? new System.Numerics.Vector3(1.25f) : System.Numerics.Vector3.One;
        }
        _firm?.SetValueWithoutNotify((float)recipe.Firm);
        _bouncy?.SetValueWithoutNotify((float)recipe.Bouncy);
        _runny?.SetValueWithoutNotify((float)recipe.Runny);
        _runnyRow?.SetActive(recipe.Kind != "jelly");
        if (_soundLabel != null)
        {
            _soundLabel.text = "Sound: " + (RecipeNames.IsFamily(recipe.Sound)
                ? char.ToUpperInvariant(recipe.Sound[0]) + recipe.Sound[1..]
                : recipe.Sound);
        }
        _deleteButton?.gameObject.SetActive(_editing);
    }

    private void Mark(Button[] buttons, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            Mark(buttons[i], i == chosen);
        }
    }

    private void Mark(Button? button, bool chosen)
    {
        if (button?.image != null)
        {
            button.image.color = chosen ? _chosen : _idle;
        }
    }

    internal void SetStatus(string text)
    {
        if (_status != null)
        {
            _status.text = text;
        }
    }

    private static readonly string[] AmountWords = ["none", "some", "more", "lots"];

    private static double NextAmount(double amount) => amount >= 0.99 ? 0 : Math.Round(Math.Round(amount * 3 + 1) / 3, 6);

    private static SlimeRecipe WithAddIn(SlimeRecipe r, string addIn, double amount)
    {
        var adds = new Dictionary<string, double>(r.AddIns, StringComparer.Ordinal);
        if (amount > 0)
        {
            adds[addIn] = amount;
        }
        else
        {
            adds.Remove(addIn);
        }
        return r with { AddIns = adds };
    }

    private static string NextSound(string sound)
    {
        int i = Array.IndexOf(RecipeNames.Sounds, sound);
        return RecipeNames.Sounds[(i + 1) % RecipeNames.Sounds.Length];
    }
}
