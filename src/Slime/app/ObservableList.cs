/// <summary>An observable wrapper around the caller's own list (not a copy).</summary>
public class ObservableList<T> : UpdatableValue
{
    private readonly List<T> _list;

    public ObservableList(List<T> list) => _list = list;

    public int count => _list.Count;

    /// <summary>The wrapped list itself; changes made through it fire nothing.</summary>
    public List<T> List => _list;

    public void Add(T val)
    {
        _list.Add(val);
        CallOnChange();
    }

    public T Get(int index) => _list[index];

    public void RemoveAt(int index)
    {
        _list.RemoveAt(index);
        CallOnChange();
    }

    public void Remove(T val)
    {
        if (_list.Remove(val))
        {
            CallOnChange();
        }
    }
}
