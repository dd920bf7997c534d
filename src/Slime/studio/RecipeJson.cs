using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slime.Studio;

/// <summary>
/// A recipe as a small versioned JSON document, the form it is stored, exported and imported in. Reading checks
/// every field (<see cref="RecipeValidator"/>); nothing read is trusted.
/// </summary>
public static class RecipeJson
{
    /// <summary>Reads one recipe document; throws a <see cref="RecipeProblemException"/> naming what is wrong.</summary>
    public static SlimeRecipe Read(string text, IReadOnlyCollection<string>? knownSounds = null)
    {
        if (Encoding.UTF8.GetByteCount(text) > RecipeValidator.MaxRecipeBytes)
        {
            throw new RecipeProblemException("recipe", $"is larger than {RecipeValidator.MaxRecipeBytes} bytes");
        }
        return FromNode(RecipeDocument.Parse(text), knownSounds);
    }

    /// <summary>Reads a recipe that is already a parsed node (an element of the stored list).</summary>
    public static SlimeRecipe FromNode(JsonNode? node, IReadOnlyCollection<string>? knownSounds = null)
    {
        try
        {
            return FromNodeUnchecked(node, knownSounds);
        }
        // Objects are built on first use: a key given twice surfaces here, not in the parse.
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new RecipeProblemException("recipe", "is not readable JSON: " + e.Message);
        }
    }

    private static SlimeRecipe FromNodeUnchecked(JsonNode? node, IReadOnlyCollection<string>? knownSounds)
    {
        if (node is not JsonObject o)
        {
            throw new RecipeProblemException("recipe", "is not a JSON object");
        }
        if (Encoding.UTF8.GetByteCount(o.ToJsonString()) > RecipeValidator.MaxRecipeBytes)
        {
            throw new RecipeProblemException("recipe", $"is larger than {RecipeValidator.MaxRecipeBytes} bytes");
        }
        int version = Int(o, "version");
        if (version != SlimeRecipe.Version)
        {
            throw new RecipeProblemException("version", version > SlimeRecipe.Version
                ? $"{version} comes from a newer game; this one reads {SlimeRecipe.Version}"
                : $"{version} is not a recipe version");
        }
        var addIns = new Dictionary<string, double>(StringComparer.Ordinal);
        if (o["addIns"] is { } addNode)
        {
            if (addNode is not JsonObject adds)
            {
                throw new RecipeProblemException("addIns", "is not an object");
            }
            foreach (var (name, value) in adds)
            {
                double amount = Number(value, "addIns." + RecipeValidator.Shorten(name));
                if (amount != 0)
                {
                    addIns[name] = amount;
                }
            }
        }
        var feel = o["feel"] as JsonObject ?? throw new RecipeProblemException("feel", "is missing or not an object");
        var recipe = new SlimeRecipe
        {
            Id = Str(o, "id"),
            Name = NameText.Clean(Str(o, "name")),
            Kind = Str(o, "kind"),
            BaseColor = Str(o, "base"),
            SecondColor = o["second"] is null ? null : Str(o, "second"),
            Finish = Str(o, "finish"),
            AddIns = addIns,
            Firm = Number(feel["firm"], "feel.firm"),
            Bouncy = Number(feel["bouncy"], "feel.bouncy"),
            Runny = feel["runny"] is null ? 0.5 : Number(feel["runny"], "feel.runny"),
            Sound = Str(o, "sound"),
            Seed = (uint)Long(o, "seed", 0, uint.MaxValue),
        };
        RecipeValidator.Check(recipe, knownSounds);
        return recipe;
    }

    public static JsonObject ToNode(SlimeRecipe r)
    {
        var adds = new JsonObject();
        foreach (var name in RecipeNames.AddIns)
        {
            if (r.AddIn(name) > 0)
            {
                adds[name] = r.AddIn(name);
            }
        }
        var o = new JsonObject
        {
            ["version"] = SlimeRecipe.Version,
            ["id"] = r.Id,
            ["name"] = r.Name,
            ["kind"] = r.Kind,
            ["base"] = r.BaseColor,
        };
        if (r.SecondColor != null)
        {
            o["second"] = r.SecondColor;
        }
        o["finish"] = r.Finish;
        o["addIns"] = adds;
        o["feel"] = new JsonObject { ["firm"] = r.Firm, ["bouncy"] = r.Bouncy, ["runny"] = r.Runny };
        o["sound"] = r.Sound;
        o["seed"] = r.Seed;
        return o;
    }

    public static string Write(SlimeRecipe r) =>
        ToNode(r).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";

    private static string Str(JsonObject o, string key)
    {
        if (o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            return v.GetValue<string>();
        }
        throw new RecipeProblemException(key, o[key] == null ? "is missing" : "is not text");
    }

    private static double Number(JsonNode? node, string field)
    {
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d))
        {
            return d;
        }
        throw new RecipeProblemException(field, node == null ? "is missing" : "is not a number");
    }

    private static int Int(JsonObject o, string key) => (int)Long(o, key, int.MinValue, int.MaxValue);

    private static long Long(JsonObject o, string key, long min, long max)
    {
        double d = Number(o[key], key);
        if (d != Math.Floor(d) || d < min || d > max)
        {
            throw new RecipeProblemException(key, $"{d.ToString(CultureInfo.InvariantCulture)} is not a whole number from {min} to {max}");
        }
        return (long)d;
    }
}
