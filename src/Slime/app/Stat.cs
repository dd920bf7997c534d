/// <summary>An observable single value; a write fires only when the new value differs from the held one.</summary>
public class Stat<T> : UpdatableValue, iUpdateableValue<T>
{
    private T _value;

    public Stat(T amount) => _value = amount;

    public virtual T Value
    {
        get => _value;
        set
        {
            // T's own equality, called on the new value (strings compare by characters).
            if (value is null ? _value is null : value.Equals(_value))
            {
                return;
            }
            _value = value;
            CallOnChange();
        }
    }

    public override string GetStringValue() => _value switch
    {
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        null => "",
        var v => v.ToString() ?? "",
    };
}
