using System.Text.Json.Nodes;

namespace Slime;

/// <summary>A flow slime whose hue cycles over time.</summary>
public class SlimeUnitFlowHue : SlimeUnitFlow
{
    public float hueSpeed;

    public SlimeUnitFlowHue(JsonObject entry) : base(entry, eSlime.TextFlowHue) { }

    protected override void ReadHue(JsonObject entry) => hueSpeed = CatalogueNumbers.Float(entry, "hueSpeed");
}
