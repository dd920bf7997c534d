using Slime.Platform;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Slime.Ui;

namespace Slime.Studio;

/// <summary>
/// The collection's made-slime tiles: the "+" tile first, then one tile per made slime, newest last, all before
/// the catalogue's tiles. Tiles are copies of the collection's own tile template. A tile gets its icon once it
/// comes into view (the collection's scroll view shows it, see <see cref="Update"/>), a few at a time, so that a
/// start with many made slimes reads or makes only the icons on screen and does not take every core; while the
/// start has not shown the collection yet, the icons of the tiles its first screen will show are made ahead. A
/// made slime whose tile or icon cannot be made is left out with one line; the others still show.
/// </summary>
public sealed class MadeTiles(LibraryCollectionWidget collection, SceneObject plusTile, SlimeMaker maker, UiSystem? ui)
{
    /// <summary>Icons asked for at once.</summary>
    public const int IconsAtOnce = 2;

    private sealed class Entry(SlimeUnit unit, SlimeCollectionWidget tile, SlimeRecipe recipe)
    {
        public SlimeUnit Unit { get; } = unit;
        public SlimeCollectionWidget Tile { get; } = tile;

        /// <summary>The recipe the tile opens, kept up to date with every keep.</summary>
        public SlimeRecipe Recipe { get; set; } = recipe;

        /// <summary>The recipe whose icon the tile shows or waits for; null while it still needs one.</summary>
        public SlimeRecipe? IconOf { get; set; }
    }

    private readonly Dictionary<string, Entry> _tiles = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private int _makingIcons;
    private bool _collectionShown;
    private bool _aheadDone;

    public int Count => _order.Count;

    public SlimeUnit? Unit(string id) => _tiles.TryGetValue(id, out var t) ? t.Unit : null;

    public SlimeCollectionWidget? Tile(string id) => _tiles.TryGetValue(id, out var t) ? t.Tile : null;

    /// <summary>Puts the "+" tile at the front of the list (after the list has cleared its scene children).</summary>
    public void PlacePlus()
    {
        if (collection._container != null)
        {
            plusTile.transform.SetParent(collection._container);
            plusTile.SetActive(true);
            plusTile.transform.SetSiblingIndex(0);
        }
    }

    /// <summary>
    /// Adds a tile for a newly made slime, or renames the tile of an edited one and gives it the new look's icon;
    /// null (and one line in the log) when the slime cannot be made.
    /// </summary>
    public SlimeUnit? AddOrUpdate(SlimeRecipe recipe, Action<SlimeRecipe> open)
    {
        if (_tiles.TryGetValue(recipe.Id, out var existing))
        {
            if (existing.Tile._nameWidget != null)
            {
                existing.Tile._nameWidget.text = recipe.Name;
            }
            existing.Recipe = recipe;
            if (existing.IconOf != null && !SameLook(existing.IconOf, recipe))
            {
                existing.IconOf = null;
            }
            return existing.Unit;
        }
        if (collection._tileTemplate == null || collection._container == null)
        {
            Log.Error("studio", "the collection has no tile template or container; the made slime gets no tile");
            return null;
        }
        SceneObject? tileObject = null;
        try
        {
            var unit = MadeSlimeUnits.Create(recipe);
            tileObject = collection.gameObject.Scene.Instantiate(collection._tileTemplate, collection._container);
            tileObject.SetActive(true);
            var tile = tileObject.GetComponent<SlimeCollectionWidget>()
                ?? throw new InvalidOperationException("the tile template carries no SlimeCollectionWidget");
            string id = recipe.Id;
            tile.Initialize(unit, recipe.Name, _ => open(_tiles.TryGetValue(id, out var e) ? e.Recipe : recipe));
            _tiles[id] = new Entry(unit, tile, recipe);
            _order.Add(id);
            tileObject.transform.SetSiblingIndex(_order.Count);
            return unit;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException or InvalidOperationException)
        {
            if (tileObject != null)
            {
                tileObject.Scene.Destroy(tileObject);
            }
            Log.Error("studio", $"made slime '{recipe.Name}' cannot be shown ({e.Message}); it is left out");
            return null;
        }
    }

    public void Remove(string id)
    {
        if (!_tiles.Remove(id, out var t))
        {
            return;
        }
        _order.Remove(id);
        t.Tile.gameObject.Scene.Destroy(t.Tile.gameObject);
    }

    /// <summary>
    /// Asks for the icons of tiles in view that have none (each frame, on the main thread): a tile is in view while
    /// part of it lies inside the collection's viewport on the canvas with the collection shown, after a scroll,
    /// a drag or the screen's own show.
    /// </summary>
    public void Update()
    {
        if (_makingIcons >= IconsAtOnce)
        {
            return;
        }
        // Until it is first shown, the list lies as it will come up: at its top, its panel at rest.
        bool ahead = !_collectionShown && collection._container is { } container && !container.gameObject.activeInHierarchy;
        if (!ahead)
        {
            _collectionShown = true;
        }
        else if (_aheadDone)
        {
            return;
        }
        else
        {
            collection._container!.gameObject.GetComponent<GridLayoutGroup>()?.SetLayoutNow();
        }
        for (int i = 0; i < _order.Count && _makingIcons < IconsAtOnce; i++)
        {
            var entry = _tiles[_order[i]];
            var rect = entry.Tile.gameObject.rectTransform;
            if (ahead && !UiSystem.IsInsideMasks(rect))
            {
                // The tiles from here on lie below the first screen.
                _aheadDone = true;
                return;
            }
            if (entry.IconOf == null && (ahead || ui == null || ui.IsInView(rect)))
            {
                MakeIcon(_order[i], entry);
            }
        }
        _aheadDone |= ahead && _makingIcons < IconsAtOnce;
    }

    private void MakeIcon(string id, Entry entry)
    {
        var recipe = entry.Recipe;
        entry.IconOf = recipe;
        _makingIcons++;
        maker.MakeIcon(recipe, icon =>
        {
            _makingIcons--;
            if (_tiles.TryGetValue(id, out var now) && now.IconOf == recipe)
            {
                now.Unit.UpdateIcon(icon);
            }
        }, why =>
        {
            _makingIcons--;
            if (_tiles.TryGetValue(id, out var now) && now.IconOf == recipe)
            {
                Log.Error("studio", $"the pictures of '{recipe.Name}' cannot be made ({why}); it is left out");
                Remove(id);
            }
        });
    }

    private static bool SameLook(SlimeRecipe a, SlimeRecipe b)
    {
        try
        {
            return RecipeLooks.Choices(a) == RecipeLooks.Choices(b);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            return false;
        }
    }
}
