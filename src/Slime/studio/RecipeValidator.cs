using System.Globalization;
using System.Text.RegularExpressions;

namespace Slime.Studio;

/// <summary>
/// The checks every recipe passes before the game uses it, whether typed in the studio, stored or imported:
/// known names, values in range, bounded lengths. A failed check names the field and the reason.
/// </summary>
public static partial class RecipeValidator
{
    /// <summary>Bytes of one recipe's JSON; real recipes take about 400.</summary>
    public const int MaxRecipeBytes = 4096;

    /// <summary>UTF-16 units of a name, so that a name of 24 characters made of stacked marks stays small.</summary>
    public const int MaxNameUnits = 96;

    [GeneratedRegex(@"\A#[0-9A-Fa-f]{6}\z")]
    private static partial Regex ColorPattern();

    [GeneratedRegex(@"\A[0-9a-f]{16}\z")]
    private static partial Regex IdPattern();

    /// <summary>Throws a <see cref="RecipeProblemException"/> for the first field that fails.</summary>
    public static void Check(SlimeRecipe r, IReadOnlyCollection<string>? knownSounds = null)
    {
        if (!IdPattern().IsMatch(r.Id))
        {
            throw new RecipeProblemException("id", "is not 16 lower-case hexadecimal digits");
        }
        CheckName(r.Name);
        Known("kind", r.Kind, RecipeNames.Kinds);
        Color("base", r.BaseColor);
        if (r.SecondColor != null)
        {
            Color("second", r.SecondColor);
        }
        Known("finish", r.Finish, RecipeNames.Finishes);
        foreach (var (name, amount) in r.AddIns)
        {
            Known("addIns", name, RecipeNames.AddIns);
            Unit("addIns." + name, amount);
        }
        Unit("feel.firm", r.Firm);
        Unit("feel.bouncy", r.Bouncy);
        Unit("feel.runny", r.Runny);
        Known("sound", r.Sound, knownSounds ?? RecipeNames.Sounds);
    }

    /// <summary>Why a name cannot be kept, or null when it can.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0 || name.Trim().Length == 0)
        {
            return "is empty";
        }
        if (name.Length > MaxNameUnits)
        {
            return $"is longer than {MaxNameUnits} UTF-16 units";
        }
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
            {
                return $"has a lone surrogate at {i}";
            }
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                return $"has a control character at {i}";
            }
        }
        if (NameText.HasFormat(name) && NameText.Clean(name) != name)
        {
            return "has an invisible format character";
        }
        int characters = new StringInfo(name).LengthInTextElements;
        if (characters > SlimeRecipe.MaxNameLength)
        {
            return $"has {characters} characters, more than {SlimeRecipe.MaxNameLength}";
        }
        return null;
    }

    private static void CheckName(string name)
    {
        if (NameProblem(name) is { } why)
        {
            throw new RecipeProblemException("name", why);
        }
    }

    private static void Known(string field, string value, IReadOnlyCollection<string> names)
    {
        if (!names.Contains(value, StringComparer.Ordinal))
        {
            throw new RecipeProblemException(field, $"'{Shorten(value)}' is not one of {string.Join(", ", names.Take(8))}"
                + (names.Count > 8 ? ", …" : ""));
        }
    }

    private static void Color(string field, string value)
    {
        if (!ColorPattern().IsMatch(value))
        {
            throw new RecipeProblemException(field, $"'{Shorten(value)}' is not a colour #RRGGBB");
        }
    }

    private static void Unit(string field, double value)
    {
        if (!double.IsFinite(value) || value < 0 || value > 1)
        {
            throw new RecipeProblemException(field, $"{value.ToString(CultureInfo.InvariantCulture)} is outside 0 to 1");
        }
    }

    internal static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
