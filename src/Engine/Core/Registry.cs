namespace TileRunner.Engine;

/// <summary>
/// An ordered set that tolerates removal while it is being walked: removed slots become null and are squeezed
/// out by <see cref="Compact"/> at the end of the frame. Adding during a walk appends past the walk's end.
/// </summary>
public sealed class Registry<T> : ICompactable where T : class
{
    private T?[] _items = new T?[16];
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    /// <summary>Slots in use, holes included; walk with <c>for (i &lt; Count)</c> and skip nulls.</summary>
    public int Count { get; private set; }
    public int Live => Count - _holes;
    public T? this[int i] => _items[i];

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _index[item] = Count;
        _items[Count++] = item;
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out var i)) return false;
        _items[i] = null;
        _holes++;
        return true;
    }

    public bool Contains(T item) => _index.ContainsKey(item);

    public void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < Count; r++)
        {
            var it = _items[r];
            if (it == null) continue;
            if (w != r)
            {
                _items[w] = it;
                _index[it] = w;
            }
            w++;
        }
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        _index.Clear();
        Count = 0;
        _holes = 0;
    }
}
