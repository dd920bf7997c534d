using System.Text.Json.Nodes;
using Slime.Platform;
using Slime.Platform.Assets;
using Slime.Platform.Graphics;

namespace Slime;

/// <summary>
/// Loads the catalogue, turns its entries into slime definitions, asks each slime's download size, and downloads
/// the icons of the slimes the controller registers, announcing when the last one has arrived.
/// </summary>
public class SlimesPreloader
{
    public const string CatalogKey = "Assets/Addressables/SlimesCatalog.json";

    public static bool isLoading;
    public static AssetHandle<TextAsset>? loadHandle;

    private readonly IAssetLoader _assets;

    public int iconLoadingCount;

    /// <summary>Every icon load started, for the loading screen's count of bytes.</summary>
    public readonly LoadingStatus iconLoads = new();

    public event Action<SlimeLoadingResult>? OnCollectionLoaded;
    public event Action? OnIconsLoaded;

    public SlimesPreloader(IAssetLoader assets) => _assets = assets;

    public AssetHandle<TextAsset> LoadSlimesCollection()
    {
        isLoading = true;
        var handle = _assets.LoadAssetAsync<TextAsset>(CatalogKey);
        loadHandle = handle;
        handle.Completed += h =>
        {
            if (h.Result == null)
            {
                // The loader has logged why; the chain cannot go on without a catalogue.
                isLoading = false;
                Log.Error("catalogue", $"'{CatalogKey}' could not be loaded; start-up stops on the loading screen");
                return;
            }
            try
            {
                ParseCollection(h.Result.text);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                Log.Error("catalogue", $"'{CatalogKey}' is malformed: {e.Message}; start-up stops on the loading screen");
            }
        };
        return handle;
    }

    public void ParseCollection(string text)
    {
        isLoading = false;
        var result = new SlimeLoadingResult();
        var root = JsonReader.ParseObject(text, "the catalogue");
        result.onBoarding = JsonReader.GetBool(root, "OnBoarding");
        var entries = JsonReader.GetArray(root, "Slimes");
        for (int i = 0; i < entries.Count; i++)
        {
            SlimeUnit? slime;
            try
            {
                slime = ParseSlimeUnit(entries[i]);
            }
            catch (CatalogueValueException e)
            {
                string name = entries[i] is JsonObject o && o["name"] is JsonValue v && v.TryGetValue(out string? n)
                    ? n
                    : "?";
                Log.Error("catalogue", $"entry {i} of \"Slimes\" ({LogText.Quote(name)}): {e.Message}; that slime is left out");
                continue;
            }
            catch (FormatException e)
            {
                throw new FormatException($"entry {i} of \"Slimes\": {e.Message}", e);
            }
            if (slime == null)
            {
                continue;
            }
            var sized = slime;
            _assets.GetDownloadSizeAsync(JsonReader.GetString((JsonObject)entries[i]!, "texture"),
                size => sized.SetStatus(size));
            result.slimes.Add(slime);
        }
        OnCollectionLoaded?.Invoke(result);
    }

    public SlimeUnit? ParseSlimeUnit(JsonNode? entry)
    {
        if (entry is not JsonObject obj || !obj.TryGetPropertyValue("type", out var typeNode)
            || typeNode is not JsonValue typeValue || !typeValue.TryGetValue(out string? typeName)
            || !Enum.GetNames<eSlime>().Contains(typeName, StringComparer.Ordinal))
        {
            // Only the exact names count: no numbers, blanks or combined names.
            return null;
        }
        var kind = Enum.Parse<eSlime>(typeName);
        return kind switch
        {
            eSlime.Mesh => new SlimeUnitMeshDeform(obj),
            eSlime.TextFlow => new SlimeUnitFlow(obj),
            eSlime.TextFlowHue => new SlimeUnitFlowHue(obj),
            eSlime.TextFlowTint => new SlimeUnitFlowTint(obj),
            _ => null,
        };
    }

    public void LoadIcon(SlimeUnit s)
    {
        iconLoadingCount++;
        var handle = _assets.LoadAssetAsync<Sprite>(s.iconPath);
        iconLoads.AddHandles(handle);
        handle.Completed += h =>
        {
            s.UpdateIcon(h.Result);
            FinishLoadingIcon();
        };
    }

    public void FinishLoadingIcon()
    {
        iconLoadingCount--;
        if (iconLoadingCount == 0)
        {
            OnIconsLoaded?.Invoke();
        }
    }
}
