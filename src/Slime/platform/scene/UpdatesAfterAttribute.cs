namespace Slime.Platform.Scene;

/// <summary>
/// Declares that a component reads what components of the given types write in the same hook, so it gets each
/// frame hook (first frame, per frame, after updates) after them, wherever either was created. Components with no
/// such declaration keep their creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class UpdatesAfterAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}
