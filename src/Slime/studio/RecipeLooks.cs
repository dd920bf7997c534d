using Slime.ContentBaker.Core;
using Slime.ContentBaker.Looks;

namespace Slime.Studio;

/// <summary>What a recipe means to the shared picture makers.</summary>
public static class RecipeLooks
{
    public static MadeLookChoices Choices(SlimeRecipe r) => new(
        Jelly: r.Kind == "jelly",
        Base: Col.Hex(r.BaseColor),
        Second: r.SecondColor == null ? null : Col.Hex(r.SecondColor),
        Finish: Enum.Parse<Finish>(r.Finish, ignoreCase: true),
        Seed: r.Seed,
        Tint: r.Kind == "flowTint" ? Col.Hex(RecipeFeel.TintOf(r)) : null);

    /// <summary>The choices as text, the same for any two recipes that look the same.</summary>
    public static string Key(SlimeRecipe r) => string.Join(';',
        r.Kind == "jelly" ? "jelly" : "flow",
        r.BaseColor.ToUpperInvariant(),
        r.SecondColor?.ToUpperInvariant() ?? "-",
        r.Finish,
        r.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
        r.Kind == "flowTint" ? RecipeFeel.TintOf(r) : "-");
}
