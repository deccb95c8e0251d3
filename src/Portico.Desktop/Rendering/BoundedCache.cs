namespace Portico.Desktop.Rendering;

/// <summary>
/// A cache of at most about twice <c>capacity</c> entries that never empties itself at once: entries live in a
/// young and an old generation; when the young one fills, the old one is dropped and the young one becomes old.
/// An entry found in the old generation moves back to the young one, so what every frame uses always stays.
/// </summary>
public sealed class BoundedCache<TKey, TValue> where TKey : notnull
{
    private readonly int _capacity;
    private Dictionary<TKey, TValue> _young;
    private Dictionary<TKey, TValue> _old;

    public BoundedCache(int capacity, IEqualityComparer<TKey>? comparer = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
        _young = new Dictionary<TKey, TValue>(comparer);
        _old = new Dictionary<TKey, TValue>(comparer);
    }

    public int Count => _young.Count + _old.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (_young.TryGetValue(key, out value!)) return true;
        if (!_old.Remove(key, out value!)) return false;
        Add(key, value);
        return true;
    }

    public void Add(TKey key, TValue value)
    {
        if (_young.Count >= _capacity)
        {
            (_old, _young) = (_young, _old);
            _young.Clear();
        }
        _young[key] = value;
    }
}
