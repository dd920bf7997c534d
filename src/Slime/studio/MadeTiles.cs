using Slime.Platform;
using Slime.Platform.Scene;
using Slime.Ui;

namespace Slime.Studio;

/// <summary>
/// The collection's made-slime tiles: the "+" tile first, then one tile per made slime, newest last, all before
/// the catalogue's tiles. Tiles are copies of the collection's own tile template.
/// </summary>
public sealed class MadeTiles(LibraryCollectionWidget collection, SceneObject plusTile)
{
    private readonly Dictionary<string, (SlimeUnit Unit, SlimeCollectionWidget Tile)> _tiles = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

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

    /// <summary>Adds a tile for a newly made slime, or renames and re-icons the tile of an edited one.</summary>
    public SlimeUnit AddOrUpdate(SlimeRecipe recipe, Action<SlimeRecipe> open)
    {
        if (_tiles.TryGetValue(recipe.Id, out var existing))
        {
            if (existing.Tile._nameWidget != null)
            {
                existing.Tile._nameWidget.text = recipe.Name;
            }
            return existing.Unit;
        }
        var unit = MadeSlimeUnits.Create(recipe);
        if (collection._tileTemplate == null || collection._container == null)
        {
            Log.Error("studio", "the collection has no tile template or container; the made slime gets no tile");
            return unit;
        }
        var tileObject = collection.gameObject.Scene.Instantiate(collection._tileTemplate, collection._container);
        tileObject.SetActive(true);
        var tile = tileObject.GetComponent<SlimeCollectionWidget>()
            ?? throw new InvalidOperationException("the tile template carries no SlimeCollectionWidget");
        string id = recipe.Id;
        tile.Initialize(unit, recipe.Name, _ => open(_current.TryGetValue(id, out var r) ? r : recipe));
        _tiles[id] = (unit, tile);
        _order.Add(id);
        tileObject.transform.SetSiblingIndex(_order.Count);
        return unit;
    }

    private readonly Dictionary<string, SlimeRecipe> _current = new(StringComparer.Ordinal);

    /// <summary>The recipe a tile opens, kept up to date with every keep.</summary>
    public void Remember(SlimeRecipe recipe) => _current[recipe.Id] = recipe;

    public void Remove(string id)
    {
        if (!_tiles.Remove(id, out var t))
        {
            return;
        }
        _order.Remove(id);
        _current.Remove(id);
        t.Tile.gameObject.Scene.Destroy(t.Tile.gameObject);
    }
}
