using System.Numerics;
using System.Text.Json.Nodes;
using Slime.Platform.Assets;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;

namespace Slime;

/// <summary>
/// One slime of the catalogue: its name, asset keys, loaded assets, download state and simulation values.
/// Every change of the icon, status and progress goes through the setters, which raise the matching event.
/// </summary>
public class SlimeUnit
{
    public string name = "";
    public string iconPath = "";
    public Sprite? icon;

    /// <summary>1 until the download size is known, then the bytes still to download; 0 when available.</summary>
    public float status = 1;
    public float downloadProgress;
    public string texturePath = "";
    public Texture2D? baseTexture;
    public AudioClip? audioclip;
    public string? audioclipPath;
    public eSlime type;
    public Vector2 tiling;
    public int brushSize = 32;
    public float brushSoftness = 1;
    public int vibroLevel;

    /// <summary>Name of the slime's sound family (catalogue "soundFamily"), or none: how its gestures sound.</summary>
    public string? soundFamily;

    public event Action? OnIconUpdate;
    public event Action? OnStatusUpdate;
    public event Action? OnDlProgressUpdate;

    protected SlimeUnit(JsonObject entry, eSlime kind)
    {
        name = JsonReader.GetString(entry, "name");
        iconPath = JsonReader.GetString(entry, "icon");
        texturePath = JsonReader.GetString(entry, "texture");
        if (JsonReader.Has(entry, "sound"))
        {
            audioclipPath = JsonReader.GetString(entry, "sound");
        }
        ReadKindKeys(entry);
        if (JsonReader.Has(entry, "vibration"))
        {
            vibroLevel = CatalogueNumbers.Int(entry, "vibration");
        }
        if (JsonReader.Has(entry, "soundFamily"))
        {
            soundFamily = JsonReader.GetString(entry, "soundFamily");
        }
        type = kind;
        tiling = new Vector2(CatalogueNumbers.Float(entry, "tilingX"), CatalogueNumbers.Float(entry, "tilingY"));
    }

    /// <summary>Optional keys of one kind read between "sound" and "vibration" (the jelly's "normal").</summary>
    protected virtual void ReadKindKeys(JsonObject entry) { }

    public void UpdateIcon(Sprite? newIcon)
    {
        icon = newIcon;
        OnIconUpdate?.Invoke();
    }

    public void SetStatus(float newStatus)
    {
        status = newStatus;
        OnStatusUpdate?.Invoke();
    }

    public void SetDownloadProgress(float progress)
    {
        downloadProgress = progress;
        OnDlProgressUpdate?.Invoke();
    }

    public override string ToString() => $"{name} ({type})";
}
