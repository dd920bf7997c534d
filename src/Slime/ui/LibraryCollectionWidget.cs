/*
 * Builds the collection's tiles and decides what a tap on one does. SetOpenSlimeAction empties the
 * container and stores the action that opens a slime; AddSlime then makes a tile and hands it
 * SlimeClickAction. A tap either opens the slime or goes through DownloadSlime, whose callbacks
 * update the tile found by the slime's name. SetupNames must come before AddSlime for the display
 * names to appear on the tiles.
 */
using Slime.Platform;
using Slime.Platform.Scene;

namespace Slime.Ui;

/// <summary>
/// The collection list: one tile per slime in catalogue order. A tap downloads a slime that needs it (progress on
/// its tile) and then opens it, or opens an available one at once.
/// </summary>
public class LibraryCollectionWidget : Component
{
    public Transform? _container;
    public SceneObject? _tileTemplate;
    public SlimeLoader? _slimeLoader;
    public Dictionary<string, string> _names = new();
    /// <summary>
    /// Keyed by the slime's own name, not its display name; the download callbacks look tiles up
    /// here.
    /// </summary>
    public Dictionary<string, SlimeCollectionWidget> _widgets = new(20);
    public Action<SlimeUnit>? OpenSlime;

    /// <summary>Tells the player of a download that failed.</summary>
    public NoticeBanner? _notice;

    public void SetupNames(Dictionary<string, string> names) => _names = names;

    public void SetOpenSlimeAction(Action<SlimeUnit> action)
    {
        if (_container != null)
        {
            // Walks a copy, so destroying a child cannot disturb the loop.
            foreach (var child in _container.Children.ToArray())
            {
                gameObject.Scene.Destroy(child.gameObject);
            }
        }
        OpenSlime = action;
    }

    public void AddSlime(SlimeUnit slime)
    {
        if (_tileTemplate == null || _container == null)
        {
            Log.Error("collection", "no tile template or container is configured; the slime gets no tile");
            return;
        }
        var tile = gameObject.Scene.Instantiate(_tileTemplate, _container);
        tile.SetActive(true);
        var widget = tile.GetComponent<SlimeCollectionWidget>()
            ?? throw new InvalidOperationException("the tile template carries no SlimeCollectionWidget");
        // A slime without an entry in the names is shown under its own name.
        string shown = _names.TryGetValue(slime.name, out var display) ? display : slime.name;
        widget.Initialize(slime, shown, SlimeClickAction);
        // Add throws on a name already present, so each slime may be added only once.
        _widgets.Add(slime.name, widget);
    }

    public void SlimeClickAction(SlimeUnit slime)
    {
        // While one download runs, taps on every tile are ignored, including those of slimes that
        // could be opened at once.
        if (_slimeLoader == null || _slimeLoader.isLoading)
        {
            return;
        }
        // Status 0 means the slime can be opened now; any other value sends it through a download
        // first.
        if (slime.status != 0)
        {
            DownloadSlime(slime);
        }
        else
        {
            OpenSlime?.Invoke(slime);
        }
    }

    /// <summary>
    /// Needs a loader and an existing tile for the slime; SlimeClickAction checks the loader before
    /// calling.
    /// </summary>
    public void DownloadSlime(SlimeUnit slime)
    {
        StartRoutine(_slimeLoader!.LoadCoroutine(slime,
            s =>
            {
                _widgets[s.name].FinishDownloading();
                OpenSlime?.Invoke(s);
            },
            s =>
            {
                // After a failure the slime is not opened: its tile offers the download again and
                // the notice names it as the player sees it.
                _widgets[s.name].ShowDownloadAgain();
                _notice?.Show(NoticeBanner.CouldNotLoad(_names.TryGetValue(s.name, out var shown) ? shown : s.name));
            }));
        _widgets[slime.name].SetDownloadingState();
    }
}
