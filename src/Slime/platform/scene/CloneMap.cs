namespace Slime.Platform.Scene;

/// <summary>Original → copy, for the objects and components of one copied subtree.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of a reference inside the subtree, or the reference itself when it lies outside.</summary>
    public T Resolve<T>(T original) where T : class? =>
        original != null && _map.TryGetValue(original, out var copy) ? (T)copy : original;
}
