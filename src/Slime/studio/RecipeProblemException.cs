namespace Slime.Studio;

/// <summary>A recipe that could not be read or failed a check: which field and why.</summary>
public sealed class RecipeProblemException(string field, string why) : Exception($"{field}: {why}")
{
    public string Field { get; } = field;
    public string Why { get; } = why;
}
