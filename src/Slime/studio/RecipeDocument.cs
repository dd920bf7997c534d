using System.Text.Json;
using System.Text.Json.Nodes;

namespace Slime.Studio;

/// <summary>
/// The one place the studio's documents are parsed. Kept apart so that it can be switched to the game's shared
/// JSON entry point; every failure of the parser comes out as a <see cref="RecipeProblemException"/>.
/// </summary>
internal static class RecipeDocument
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    public static JsonNode Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: Options)
                ?? throw new RecipeProblemException("document", "is JSON null");
        }
        // A key given twice throws ArgumentException, invalid UTF-16 InvalidOperationException.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new RecipeProblemException("document", "is not JSON: " + e.Message);
        }
    }
}
