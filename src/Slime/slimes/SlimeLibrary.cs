/*
 * Keeps the definitions in a dictionary for lookup by name and in a list for their order, which
 * Add extends together.
 */
namespace Slime;

/// <summary>Every slime definition of the run by name, in the order added.</summary>
public class SlimeLibrary
{
    private readonly Dictionary<string, SlimeUnit> _slimes;
    private readonly List<SlimeUnit> _order = new();

    public SlimeLibrary(Dictionary<string, SlimeUnit>? map = null)
    {
        // A given map is adopted, not copied, and keeps its own comparer.
        _slimes = map ?? new Dictionary<string, SlimeUnit>(StringComparer.Ordinal);
        _order.AddRange(_slimes.Values);
    }

    public void Add(SlimeUnit slime)
    {
        // Tried first, so a duplicate name throws before the list changes.
        if (!_slimes.TryAdd(slime.name, slime))
        {
            throw new ArgumentException($"the slime library already holds a slime named '{slime.name}'");
        }
        _order.Add(slime);
    }

    public SlimeUnit Get(string name) => _slimes.TryGetValue(name, out var slime)
        ? slime
        : throw new KeyNotFoundException($"the slime library holds no slime named '{name}'");

    public bool TryGet(string name, out SlimeUnit? slime) => _slimes.TryGetValue(name, out slime);

    /// <summary>
    /// A new list, so callers may reorder it; the definitions are shared.
    /// </summary>
    public List<SlimeUnit> GetAll() => new(_order);
}
