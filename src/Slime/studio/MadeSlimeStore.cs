using System.Text.Json;
using System.Text.Json.Nodes;
using Slime.Platform;
using Slime.Platform.Prefs;

namespace Slime.Studio;

/// <summary>
/// The player's own slimes, as recipes in one preference-store value of their own: a versioned document with the
/// list of recipes. A recipe that cannot be read is kept aside in the same document (never dropped, never used)
/// and the others still load; a document that cannot be read at all is kept aside under a key of its own, the
/// first free one of <see cref="UnreadableKey"/>, "….2", "….3" and on, so that no copy kept earlier is overwritten.
/// A good recipe kept aside only because the store was full comes back in, first kept aside first, as soon as
/// there is room.
/// </summary>
public sealed class MadeSlimeStore
{
    public const string Key = "MadeSlimes";
    /// <summary>Where the first unreadable document is kept; later ones get ".2", ".3" and on after it.</summary>
    public const string UnreadableKey = "MadeSlimes.unreadable";
    public const int DocumentVersion = 1;
    public const int MaxSlimes = 100;

    private readonly IPreferenceStore _prefs;
    private readonly IReadOnlyCollection<string>? _knownSounds;
    private readonly List<SlimeRecipe> _recipes = new();
    private readonly List<JsonNode> _setAside = new();

    public MadeSlimeStore(IPreferenceStore prefs, IReadOnlyCollection<string>? knownSounds = null)
    {
        _prefs = prefs;
        _knownSounds = knownSounds;
        Load();
    }

    public IReadOnlyList<SlimeRecipe> Recipes => _recipes;

    /// <summary>Stored recipes that could not be read, kept as they were.</summary>
    public int SetAsideCount => _setAside.Count;

    public bool IsFull => _recipes.Count >= MaxSlimes;

    /// <summary>Whether the made slimes as they are now are on disk.</summary>
    public bool IsSaved => _prefs.IsOnDisk(Key);

    public SlimeRecipe? Find(string id) => _recipes.Find(r => r.Id == id);

    /// <summary>Adds a new recipe or replaces the one with its id; false (and nothing stored) when the list is full.</summary>
    public bool Keep(SlimeRecipe recipe)
    {
        RecipeValidator.Check(recipe, _knownSounds);
        int at = _recipes.FindIndex(r => r.Id == recipe.Id);
        if (at >= 0)
        {
            _recipes[at] = recipe;
        }
        else if (IsFull)
        {
            Log.Warning("studio", $"already {MaxSlimes} made slimes; '{recipe.Name}' is not kept");
            return false;
        }
        else
        {
            _recipes.Add(recipe);
        }
        Save();
        return true;
    }

    public bool Delete(string id)
    {
        if (_recipes.RemoveAll(r => r.Id == id) == 0)
        {
            return false;
        }
        TakeWaiting();
        Save();
        return true;
    }

    /// <summary>Lets in the first recipe kept aside that reads well now and whose id is free, while there is room.</summary>
    private bool TakeWaiting()
    {
        for (int i = 0; i < _setAside.Count && !IsFull; i++)
        {
            SlimeRecipe recipe;
            try
            {
                recipe = RecipeJson.FromNode(_setAside[i], _knownSounds);
            }
            catch (RecipeProblemException)
            {
                continue;
            }
            if (_recipes.Exists(r => r.Id == recipe.Id))
            {
                continue;
            }
            _setAside.RemoveAt(i);
            _recipes.Add(recipe);
            Log.Info("studio", $"made slime '{recipe.Name}', kept aside while the collection was full, is back in");
            return true;
        }
        return false;
    }

    private void Load()
    {
        string? text = _prefs.GetString(Key);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        JsonArray list;
        try
        {
            var doc = RecipeDocument.Parse(text) as JsonObject
                ?? throw new RecipeProblemException("document", "is not an object");
            int version = doc["version"] is JsonValue v && v.TryGetValue(out int n) ? n : -1;
            if (version != DocumentVersion)
            {
                throw new RecipeProblemException("version", $"{doc["version"]?.ToJsonString() ?? "none"} is not {DocumentVersion}");
            }
            list = doc["slimes"] as JsonArray ?? throw new RecipeProblemException("slimes", "is missing or not a list");
            if (doc["setAside"] is JsonArray aside)
            {
                foreach (var node in aside)
                {
                    _setAside.Add(node?.DeepClone() ?? JsonValue.Create("null")!);
                }
            }
        }
        catch (Exception e) when (e is RecipeProblemException or ArgumentException or InvalidOperationException)
        {
            string aside = FreeUnreadableKey();
            Log.Error("studio", $"the made slimes in '{Key}' cannot be read ({e.Message}); they are kept aside "
                + $"under '{aside}' and the studio starts empty");
            _prefs.SetString(aside, text);
            _prefs.SetString(Key, "");
            return;
        }
        int index = 0;
        foreach (var node in list)
        {
            try
            {
                var recipe = RecipeJson.FromNode(node, _knownSounds);
                if (_recipes.Exists(r => r.Id == recipe.Id))
                {
                    throw new RecipeProblemException("id", $"{recipe.Id} is used twice");
                }
                if (IsFull)
                {
                    throw new RecipeProblemException("slimes", $"more than {MaxSlimes} made slimes");
                }
                _recipes.Add(recipe);
            }
            catch (RecipeProblemException e)
            {
                Log.Error("studio", $"made slime {index} in '{Key}' is kept aside: {e.Message}");
                _setAside.Add(node?.DeepClone() ?? JsonValue.Create("null")!);
            }
            index++;
        }
        while (TakeWaiting())
        {
        }
    }

    private string FreeUnreadableKey()
    {
        string key = UnreadableKey;
        for (int n = 2; _prefs.HasKey(key); n++)
        {
            key = $"{UnreadableKey}.{n}";
        }
        return key;
    }

    private void Save()
    {
        var list = new JsonArray();
        foreach (var r in _recipes)
        {
            list.Add((JsonNode)RecipeJson.ToNode(r));
        }
        var doc = new JsonObject { ["version"] = DocumentVersion, ["slimes"] = list };
        if (_setAside.Count > 0)
        {
            var aside = new JsonArray();
            foreach (var node in _setAside)
            {
                aside.Add(node.DeepClone());
            }
            doc["setAside"] = aside;
        }
        _prefs.SetString(Key, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
    }
}
