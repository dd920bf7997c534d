using System.Globalization;
using System.Text.Json.Nodes;

namespace Slime.Studio;

/// <summary>
/// The feel sliders in the catalogue's own spring values, spanning what the shipped slimes use: from the jam and
/// honey (soft, slow) to the metal (firm) and from the galaxy (bouncy) to the metal (still).
/// </summary>
public static class RecipeFeel
{
    private static double Lerp(double a, double b, double t) => a + (b - a) * t;

    /// <summary>A catalogue entry for the recipe, with the keys a shipped slime of its kind has.</summary>
    public static JsonObject Entry(SlimeRecipe r, string name)
    {
        var entry = new JsonObject
        {
            ["type"] = CatalogueKind(r.Kind),
            ["name"] = name,
            ["icon"] = name + "/icon",
            ["texture"] = name + "/texture",
            ["sound"] = RecipeNames.SoundKey(r.Sound),
            ["vibration"] = (int)Math.Round(Lerp(30, 210, r.Firm)),
            ["tilingX"] = 1,
            ["tilingY"] = 1,
        };
        if (RecipeNames.IsFamily(r.Sound))
        {
            entry["soundFamily"] = r.Sound;
        }
        if (r.Kind == "jelly")
        {
            entry["BounceSpeed"] = Lerp(45, 330, r.Firm);
            entry["Stiffness"] = Lerp(18, 5, r.Bouncy);
            entry["Pressure"] = Lerp(85, 60, r.Firm);
            entry["AreaOfEffect"] = Lerp(140, 360, r.Firm);
            entry["SidePushFactor"] = Lerp(0.045, 0.015, r.Firm);
            entry["normal"] = name + "/normal";
            return entry;
        }
        entry["bumpRelaxFactor"] = Lerp(0.02, 0.14, r.Runny);
        entry["strength"] = Lerp(0.9, 0.45, r.Firm);
        entry["bounceSpeed"] = Lerp(3, 10, r.Firm);
        entry["stiffness"] = Lerp(0.82, 0.55, r.Bouncy);
        entry["brushSoftiness"] = Lerp(0.8, 0.3, r.Runny);
        entry["brushSize"] = (int)Math.Round(Lerp(52, 26, r.Runny));
        if (r.Kind == "flowHue")
        {
            entry["hueSpeed"] = Lerp(0.05, 0.4, r.Bouncy);
        }
        if (r.Kind == "flowTint")
        {
            entry["color"] = TintOf(r);
        }
        return entry;
    }

    /// <summary>The tint of a tint-kind slime: its base colour, lightened so the picture under it still shows.</summary>
    public static string TintOf(SlimeRecipe r)
    {
        int v = int.Parse(r.BaseColor.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        int Light(int c) => (int)Math.Round(c + (255 - c) * 0.55);
        return $"#{Light((v >> 16) & 255):X2}{Light((v >> 8) & 255):X2}{Light(v & 255):X2}";
    }

    public static string CatalogueKind(string kind) => kind switch
    {
        "jelly" => "Mesh",
        "flowHue" => "TextFlowHue",
        "flowTint" => "TextFlowTint",
        _ => "TextFlow",
    };
}
