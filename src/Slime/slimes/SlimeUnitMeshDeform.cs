using System.Text.Json.Nodes;
using Slime.Platform.Assets;
using Slime.Platform.Graphics;

namespace Slime;

/// <summary>A jelly slime: spring values for the jelly and an optional normal map.</summary>
public class SlimeUnitMeshDeform : SlimeUnit
{
    public float bounceSpeed = 120;
    public float areaOfEffect = 250;
    public float pressure = 75;
    public float stiffness = 12;
    public float sidePushFactor = 0.025f;

    /// <summary>How much of a press's depth rises again around the dent (0 for none, the default).</summary>
    public float volume;
    public string? normalMapPath;
    public Texture2D? normalMap;

    public SlimeUnitMeshDeform(JsonObject entry) : base(entry, eSlime.Mesh)
    {
        bounceSpeed = CatalogueNumbers.Float(entry, "BounceSpeed");
        areaOfEffect = CatalogueNumbers.Float(entry, "AreaOfEffect");
        pressure = CatalogueNumbers.Float(entry, "Pressure");
        stiffness = CatalogueNumbers.Float(entry, "Stiffness");
        sidePushFactor = CatalogueNumbers.Float(entry, "SidePushFactor");
        // Optional: catalogues from before it keep the plain springs.
        if (JsonReader.Has(entry, "Volume"))
        {
            volume = CatalogueNumbers.Float(entry, "Volume");
        }
    }

    protected override void ReadKindKeys(JsonObject entry)
    {
        if (JsonReader.Has(entry, "normal"))
        {
            normalMapPath = JsonReader.GetString(entry, "normal");
        }
    }
}
