using System.Collections.Concurrent;
using System.Reflection;

namespace Slime.Platform.Scene;

/// <summary>
/// The declared order of a frame pass: creation order, except that a component declaring
/// <see cref="UpdatesAfterAttribute"/> moves to just after the last component it waits for.
/// </summary>
internal static class UpdateOrder
{
    private static readonly ConcurrentDictionary<Type, Type[]> Declared = new();

    /// <summary>The types a component type waits for; a declaration that loops back to itself is refused.</summary>
    public static Type[] Of(Type type) => Declared.GetOrAdd(type, Read);

    /// <summary>Reorders a pass in place; allocates nothing.</summary>
    public static void Arrange(List<Component> pass)
    {
        // Each move puts a component after the ones it waits for; loops are refused when declared, and the
        // budget stops a pass short should subclasses make one anyway.
        int budget = pass.Count * pass.Count;
        for (int i = 0; i < pass.Count; i++)
        {
            var after = pass[i].UpdatesAfter;
            if (after.Length == 0)
            {
                continue;
            }
            int last = LastOf(pass, after, i);
            if (last < 0)
            {
                continue;
            }
            if (--budget < 0)
            {
                return;
            }
            var c = pass[i];
            pass.RemoveAt(i);
            pass.Insert(last, c);
            i--;
        }
    }

    private static int LastOf(List<Component> pass, Type[] types, int from)
    {
        for (int j = pass.Count - 1; j > from; j--)
        {
            foreach (var t in types)
            {
                if (t.IsInstanceOfType(pass[j]))
                {
                    return j;
                }
            }
        }
        return -1;
    }

    private static Type[] Read(Type type)
    {
        var declared = type.GetCustomAttribute<UpdatesAfterAttribute>()?.Types;
        if (declared == null || declared.Count == 0)
        {
            return [];
        }
        if (WaitsFor(declared, type, new HashSet<Type>()))
        {
            Log.Error(nameof(UpdateOrder), $"{type.Name} waits for itself through its declared update order; " +
                "it keeps its creation order");
            return [];
        }
        return [.. declared];
    }

    private static bool WaitsFor(IReadOnlyList<Type> declared, Type target, HashSet<Type> seen)
    {
        foreach (var t in declared)
        {
            if (t.IsAssignableFrom(target))
            {
                return true;
            }
            if (seen.Add(t) && t.GetCustomAttribute<UpdatesAfterAttribute>()?.Types is { } next &&
                WaitsFor(next, target, seen))
            {
                return true;
            }
        }
        return false;
    }
}
