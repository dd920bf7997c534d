using System.Text;
using Slime.Platform;
using Slime.Platform.Scene;

namespace Slime.Studio;

/// <summary>
/// Recipes leaving and entering the game as small files. Share writes one into the exports folder, never through
/// a link put in place of the folder or of a file in it, and never over another slime's file. Import reads one
/// named on the command line or dropped on the window: only a plain file, on a worker thread, with the result
/// handed to the main thread in a later frame, so a pipe or a slow disk never holds up a frame.
/// </summary>
public sealed class RecipeFiles
{
    private const string FileField = "file";

    private readonly MainThreadQueue _mainThread;

    public RecipeFiles(MainThreadQueue mainThread) => _mainThread = mainThread;

    /// <summary>Writes the recipe into <paramref name="folder"/>; its path, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? Export(SlimeRecipe r, string folder, out string? problem)
    {
        string? path = null;
        try
        {
            problem = FolderProblem(folder);
            if (problem == null)
            {
                path = FreeName(r, folder, out problem);
            }
            if (path != null)
            {
                AtomicFile.Write(path, RecipeJson.Write(r));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            path = null;
        }
        if (path == null)
        {
            Log.Error("studio", $"'{r.Name}' was not shared to '{folder}': {problem}");
            return null;
        }
        Log.Info("studio", $"shared '{r.Name}' to '{path}'");
        return path;
    }

    /// <summary>
    /// Reads the file on a worker and calls <paramref name="read"/> on the main thread in a later frame with the
    /// recipe, or with null and a few words for the player; the refusal is logged with the path and the reason.
    /// </summary>
    public void Import(string path, Action<SlimeRecipe?, string?> read)
    {
        _mainThread.Track(Task.Run(() =>
        {
            SlimeRecipe? recipe = null;
            string? why = null;
            try
            {
                recipe = ReadRecipe(path);
            }
            catch (RecipeProblemException e)
            {
                Log.Error("studio", $"import of '{path}' refused: {(e.Field == FileField ? e.Why : e.Message)}");
                why = e.Field == FileField ? e.Why : "is not a slime recipe";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("studio", $"import of '{path}' refused: {e.Message}");
                why = "cannot be read";
            }
            _mainThread.Post(() => read(recipe, why));
        }));
    }

    /// <summary>The folder as a player reads it: the home folder as "~".</summary>
    public static string Shown(string folder)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "~" + folder[home.Length..]
            : folder;
    }

    private static SlimeRecipe ReadRecipe(string path)
    {
        using var stream = RegularFile.OpenRead(path, out string? why)
            ?? throw new RecipeProblemException(FileField, why ?? "cannot be read");
        byte[] bytes = RegularFile.ReadAtMost(stream, RecipeValidator.MaxRecipeBytes);
        if (bytes.Length > RecipeValidator.MaxRecipeBytes)
        {
            throw new RecipeProblemException(FileField, $"is larger than {RecipeValidator.MaxRecipeBytes} bytes");
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new RecipeProblemException(FileField, "is not UTF-8 text");
        }
        return RecipeJson.Read(text.TrimStart('\uFEFF'));
    }

    private static string? FolderProblem(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget != null)
        {
            return $"the folder is a link (to '{info.LinkTarget}'); nothing is written through it";
        }
        if (File.Exists(folder))
        {
            return "there is a file where the folder should be";
        }
        Directory.CreateDirectory(folder);
        return null;
    }

    // The first name that is free or holds this same slime's earlier share; anything else there is left alone.
    private static string? FreeName(SlimeRecipe r, string folder, out string? problem)
    {
        string stem = RecipeFileName.Stem(r);
        for (int counter = 1; counter <= RecipeFileName.MaxCounter; counter++)
        {
            string path = Path.Combine(folder, RecipeFileName.WithCounter(stem, counter));
            var kind = RegularFile.KindOf(path);
            if (kind == FileKind.Missing || (kind == FileKind.Regular && HoldsSlime(path, r.Id)))
            {
                problem = null;
                return path;
            }
        }
        problem = $"every name from {RecipeFileName.WithCounter(stem, 1)} to {RecipeFileName.WithCounter(stem, RecipeFileName.MaxCounter)} is taken";
        return null;
    }

    private static bool HoldsSlime(string path, string id)
    {
        try
        {
            return ReadRecipe(path).Id == id;
        }
        catch (Exception e) when (e is RecipeProblemException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
