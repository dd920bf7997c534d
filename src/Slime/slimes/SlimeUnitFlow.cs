using System.Text.Json.Nodes;

namespace Slime;

/// <summary>A flow slime of the plain kind; the hue and tint kinds build on it.</summary>
public class SlimeUnitFlow : SlimeUnit
{
    public float bumpRelaxFactor = 0.01f;
    public float strength = 0.75f;
    public float stiffness = 0.3f;
    public float bounceSpeed = 2;

    public SlimeUnitFlow(JsonObject entry) : this(entry, eSlime.TextFlow) { }

    protected SlimeUnitFlow(JsonObject entry, eSlime kind) : base(entry, kind)
    {
        bumpRelaxFactor = CatalogueNumbers.Float(entry, "bumpRelaxFactor");
        strength = CatalogueNumbers.Float(entry, "strength");
        bounceSpeed = CatalogueNumbers.Float(entry, "bounceSpeed");
        stiffness = CatalogueNumbers.Float(entry, "stiffness");
        CatalogueNumbers.CheckFlowStep(bounceSpeed, stiffness, bumpRelaxFactor);
        ReadHue(entry);
        brushSoftness = CatalogueNumbers.Float(entry, "brushSoftiness");
        brushSize = CatalogueNumbers.Int(entry, "brushSize");
    }

    /// <summary>The hue kind reads its speed between the spring values and the brush.</summary>
    protected virtual void ReadHue(JsonObject entry) { }
}
