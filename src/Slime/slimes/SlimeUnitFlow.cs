using System.Text.Json.Nodes;
using Slime.Platform.Assets;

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
        bumpRelaxFactor = JsonReader.GetFloat(entry, "bumpRelaxFactor");
        strength = JsonReader.GetFloat(entry, "strength");
        bounceSpeed = JsonReader.GetFloat(entry, "bounceSpeed");
        stiffness = JsonReader.GetFloat(entry, "stiffness");
        ReadHue(entry);
        brushSoftness = JsonReader.GetFloat(entry, "brushSoftiness");
        brushSize = JsonReader.GetInt(entry, "brushSize");
    }

    /// <summary>The hue kind reads its speed between the spring values and the brush.</summary>
    protected virtual void ReadHue(JsonObject entry) { }
}
