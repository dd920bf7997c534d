using System.Text.Json.Nodes;
using Slime.Platform;
using Slime.Platform.Assets;
using Slime.Platform.Graphics;

namespace Slime;

/// <summary>A flow slime coloured by a tint.</summary>
public class SlimeUnitFlowTint : SlimeUnitFlow
{
    public Color color;

    public SlimeUnitFlowTint(JsonObject entry) : base(entry, eSlime.TextFlowTint)
    {
        string text = JsonReader.GetString(entry, "color");
        if (!ColorUtility.TryParseHtmlString(text, out color))
        {
            // Not an error for the catalogue; logged so a content author sees why the tint is white.
            Log.Warning("catalogue", $"slime '{name}': \"color\" {text} is not an HTML colour; using white");
        }
    }
}
