namespace Slime;

/// <summary>
/// Finds a slime by a name a player typed (on the command line): the exact name first, else the one name that
/// matches without regard to case; on a miss, the closest names to offer instead.
/// </summary>
public static class SlimeNameLookup
{
    /// <summary>The slime the name means, or null; <paramref name="closest"/> then holds up to three names to try.
    /// </summary>
    public static SlimeUnit? Find(IReadOnlyList<SlimeUnit> slimes, string name, out IReadOnlyList<string> closest)
    {
        closest = [];
        var exact = slimes.FirstOrDefault(s => string.Equals(s.name, name, StringComparison.Ordinal));
        if (exact != null)
        {
            return exact;
        }
        var folded = slimes.Where(s => string.Equals(s.name, name, StringComparison.OrdinalIgnoreCase)).ToList();
        if (folded.Count == 1)
        {
            return folded[0];
        }
        closest = folded.Count > 1
            ? folded.Select(s => s.name).ToList()
            : slimes.Select(s => (s.name, Distance: Distance(s.name.ToLowerInvariant(), name.ToLowerInvariant())))
                .Where(c => c.Distance <= Math.Max(2, name.Length / 2))
                .OrderBy(c => c.Distance).ThenBy(c => c.name, StringComparer.Ordinal)
                .Take(3).Select(c => c.name).ToList();
        return null;
    }

    // Edits (insert, delete, replace) from one to the other.
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
