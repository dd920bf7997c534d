using System.Text.Json.Nodes;
using Slime.Platform.Assets;

namespace Slime;

/// <summary>A flow slime whose hue cycles over time.</summary>
public class SlimeUnitFlowHue : SlimeUnitFlow
{
    public float hueSpeed;

    public SlimeUnitFlowHue(JsonObject entry) : base(entry, eSlime.TextFlowHue) { }

    protected override void ReadHue(JsonObject entry) => hueSpeed = JsonReader.GetFloat(entry, "hueSpeed");
}
