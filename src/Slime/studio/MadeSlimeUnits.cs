using System.Runtime.CompilerServices;
using Slime.Platform.Graphics;

namespace Slime.Studio;

/// <summary>Turns a recipe into a slime definition, built by the same constructors as a catalogue entry.</summary>
public static class MadeSlimeUnits
{
    public const string NamePrefix = "made:";

    // A made slime's add-ins, beside its definition: the definitions themselves know nothing of the studio.
    private static readonly ConditionalWeakTable<SlimeUnit, AddInSet> AddIns = new();

    public static SlimeUnit Create(SlimeRecipe r)
    {
        var entry = RecipeFeel.Entry(r, NamePrefix + r.Id);
        SlimeUnit unit = r.Kind switch
        {
            "jelly" => new SlimeUnitMeshDeform(entry),
            "flowHue" => new SlimeUnitFlowHue(entry),
            "flowTint" => new SlimeUnitFlowTint(entry),
            _ => new SlimeUnitFlow(entry),
        };
        // Made here, nothing to download.
        unit.status = 0;
        if (AddInPlacement.For(r) is { } set)
        {
            AddIns.AddOrUpdate(unit, set);
        }
        return unit;
    }

    /// <summary>The add-ins of a made slime; null for a stock slime or one made without any.</summary>
    public static AddInSet? AddInsOf(SlimeUnit unit) => AddIns.TryGetValue(unit, out var set) ? set : null;

    public static void Dress(SlimeUnit unit, MadePictureSet pictures)
    {
        unit.baseTexture = pictures.Texture;
        if (unit is SlimeUnitMeshDeform jelly)
        {
            jelly.normalMap = pictures.Normal;
        }
        unit.UpdateIcon(pictures.Icon);
    }

    public static bool IsMade(SlimeUnit unit) => unit.name.StartsWith(NamePrefix, StringComparison.Ordinal);

    public static Sprite? IconOf(SlimeUnit unit) => unit.icon;
}
