using Slime.Platform;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Slime.Ui;

namespace Slime.Studio;

/// <summary>
/// The studio's files: "Share" writes the slime on screen to the exports folder and says where, with a button
/// that opens that folder; a recipe named with <c>--import</c> or dropped on the window opens in the studio as a
/// new slime to keep. Files are read off the main thread (<see cref="RecipeFiles"/>) and open once the collection
/// or the studio is on screen; a file that cannot be opened is told in the log and on screen.
/// </summary>
public sealed class StudioShare : Component
{
    public SlimeStudio? _studio;
    public Userinterface? _userinterface;
    public Button? _shareButton;
    public Button? _openFolderButton;
    public NoticeBanner? _notice;
    public string? _exportFolder;
    public string? _importOnStart;

    private readonly Queue<string> _pending = new();
    private readonly Queue<(string Path, SlimeRecipe? Recipe, string? Why)> _read = new();
    private RecipeFiles? _files;
    private bool _started;
    private string? _sharedFolder;
    private string? _sharedId;

    protected internal override void OnCreate()
    {
        _files = new RecipeFiles(Engine.MainThread);
        _shareButton?.onClick.AddListener(() => Export());
        _openFolderButton?.onClick.AddListener(OpenSharedFolder);
        _openFolderButton?.gameObject.SetActive(false);
    }

    protected internal override void OnUpdate()
    {
        if (!_started)
        {
            _started = true;
            if (_importOnStart != null)
            {
                _pending.Enqueue(_importOnStart);
            }
        }
        foreach (var path in Engine.Input.DroppedFiles)
        {
            _pending.Enqueue(path);
        }
        // Files wait for the collection or the studio: during start-up the screens are not ours to switch.
        var shown = _userinterface?._currentScreenEntety?.screen;
        bool ours = shown is eUiScreen.Collection or eUiScreen.Studio || _userinterface == null;
        while (ours && _pending.TryDequeue(out var path))
        {
            Import(path);
        }
        while (ours && _read.TryDequeue(out var read))
        {
            Opened(read.Path, read.Recipe, read.Why);
        }
        // The folder button belongs to the slime that was shared.
        bool sharedOnScreen = _sharedFolder != null && _studio?.recipe.Id == _sharedId;
        if (_openFolderButton != null && _openFolderButton.gameObject.activeSelf != sharedOnScreen)
        {
            _openFolderButton.gameObject.SetActive(sharedOnScreen);
        }
    }

    /// <summary>
    /// Share: writes the slime on screen, under the name in the field, to a small .slime.json file in the exports
    /// folder and says where it went; returns its path, or null when it failed.
    /// </summary>
    public string? Export()
    {
        if (_studio == null)
        {
            return null;
        }
        var recipe = _studio.recipe;
        string folder = _exportFolder ?? Path.Combine(Path.GetTempPath(), "slime-exports");
        string name = _studio._nameField?.text is { Length: > 0 } n ? n : recipe.Name;
        string? path = RecipeFiles.Export(recipe with { Name = name }, folder, out string? problem);
        _sharedFolder = path == null ? null : folder;
        _sharedId = recipe.Id;
        _openFolderButton?.gameObject.SetActive(path != null);
        _studio.SetStatus(path != null
            ? $"Saved {Ends(Path.GetFileName(path))}\nin {Ends(RecipeFiles.Shown(folder))}"
            : $"The recipe was not saved: {problem}");
        return path;
    }

    // A path has no spaces to break a line at: a long one shows its two ends (the log has it whole).
    internal static string Ends(string text, int max = 52)
    {
        var info = new System.Globalization.StringInfo(text);
        if (info.LengthInTextElements <= max)
        {
            return text;
        }
        int head = max * 2 / 5;
        int tail = max - head - 1;
        return info.SubstringByTextElements(0, head) + "…" + info.SubstringByTextElements(info.LengthInTextElements - tail);
    }

    /// <summary>The folder of the last share, in the system's file manager.</summary>
    public void OpenSharedFolder()
    {
        if (_sharedFolder is not { } folder)
        {
            return;
        }
        Log.Info("studio", $"opening the folder '{folder}'");
        Engine.Browser.OpenFolder(folder, _ => Engine.MainThread.Post(() =>
            _notice?.Show($"No file manager opened the folder. The recipe is in:\n{RecipeFiles.Shown(folder)}")));
    }

    /// <summary>Starts reading a .slime.json file; it opens in the studio in a later frame.</summary>
    public void Import(string path) => _files!.Import(path, (recipe, why) => _read.Enqueue((path, recipe, why)));

    private void Opened(string path, SlimeRecipe? recipe, string? why)
    {
        if (recipe == null)
        {
            _studio?.SetStatus("That file is not a slime recipe");
            _notice?.Show($"{Path.GetFileName(path)} could not be opened: it {why}");
            return;
        }
        _studio?.OpenImported(recipe);
        Log.Info("studio", $"imported '{recipe.Name}' from '{path}'");
    }
}
