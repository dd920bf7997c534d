using System.Text.Json.Nodes;
using Slime.Platform.Json;

namespace Slime.Studio;

/// <summary>
/// The one place the studio's documents are parsed, through the game's one JSON reader; every failure of reading
/// (not JSON, not UTF-16 text, a key twice, too deep) comes out as a <see cref="RecipeProblemException"/>.
/// </summary>
internal static class RecipeDocument
{
    private static readonly JsonInputOptions Options = new() { MaxDepth = 8 };

    public static JsonNode Parse(string text)
    {
        try
        {
            return JsonInput.Parse(text, "recipe", Options)
                ?? throw new RecipeProblemException("document", "is JSON null");
        }
        catch (JsonInputException e)
        {
            throw new RecipeProblemException("document", "is not JSON: " + e.Reason
                + (e.Line > 0 ? $" (line {e.Line}, byte {e.Column})" : ""));
        }
    }
}
