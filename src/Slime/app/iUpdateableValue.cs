/// <summary>A read-only observable value.</summary>
public interface iUpdateableValue<T>
{
    T Value { get; }

    event Action OnChange;
}
