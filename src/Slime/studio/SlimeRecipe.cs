namespace Slime.Studio;

/// <summary>
/// What the player chose for a slime of their own. Only the recipe is kept; its pictures are made from it.
/// Every value here has passed <see cref="RecipeValidator"/>, so consumers can trust the ranges.
/// </summary>
public sealed record SlimeRecipe
{
    public const int Version = 1;
    public const int MaxNameLength = 24;

    /// <summary>Stable identity of a made slime across edits (hex, 16 digits).</summary>
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";

    /// <summary>One of <see cref="RecipeNames.Kinds"/>.</summary>
    public string Kind { get; init; } = "jelly";

    /// <summary>"#RRGGBB".</summary>
    public string BaseColor { get; init; } = "#FF7FB0";

    /// <summary>"#RRGGBB" swirled into the base, or none.</summary>
    public string? SecondColor { get; init; }

    /// <summary>One of <see cref="RecipeNames.Finishes"/>.</summary>
    public string Finish { get; init; } = "glossy";

    /// <summary>Add-in name → amount in [0, 1]; names from <see cref="RecipeNames.AddIns"/>, absent means none.</summary>
    public IReadOnlyDictionary<string, double> AddIns { get; init; } = new Dictionary<string, double>();

    /// <summary>Soft (0) to firm (1).</summary>
    public double Firm { get; init; } = 0.5;

    /// <summary>Still (0) to bouncy (1).</summary>
    public double Bouncy { get; init; } = 0.5;

    /// <summary>Slow (0) to runny (1); read by the flow kinds only.</summary>
    public double Runny { get; init; } = 0.5;

    /// <summary>A sound family or a shipped slime's clip, by name.</summary>
    public string Sound { get; init; } = "glossy";

    /// <summary>Seeds the picture's noise, so the same recipe always gives the same picture.</summary>
    public uint Seed { get; init; } = 1;

    public double AddIn(string name) => AddIns.TryGetValue(name, out var v) ? v : 0;

    public bool Equals(SlimeRecipe? other) =>
        other is not null && Id == other.Id && Name == other.Name && Kind == other.Kind && BaseColor == other.BaseColor
        && SecondColor == other.SecondColor && Finish == other.Finish && Firm.Equals(other.Firm)
        && Bouncy.Equals(other.Bouncy) && Runny.Equals(other.Runny) && Sound == other.Sound && Seed == other.Seed
        && AddIns.Count == other.AddIns.Count
        && AddIns.All(kv => other.AddIns.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));

    public override int GetHashCode() => HashCode.Combine(Id, Name, Kind, BaseColor, Finish, Seed);
}
