namespace Dunko.Platform;

/// <summary>
/// A list that keeps its items in the order they were added and removes one in constant time:
/// the slot is emptied (readers skip empty slots) and the list is closed up in one pass once a
/// quarter of it is empty, at a moment the owner picks where nobody is walking it.
/// </summary>
internal sealed class OrderedRegistry<T> where T : class
{
    private readonly List<T?> _slots = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    /// <summary>Slots, empty ones included: walk 0..SlotCount and skip nulls.</summary>
    public int SlotCount => _slots.Count;

    /// <summary>Items in the registry.</summary>
    public int Count => _index.Count;

    public T? this[int slot] => _slots[slot];

    public void Add(T item)
    {
        if (!_index.TryAdd(item, _slots.Count)) return;
        _slots.Add(item);
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out var slot)) return false;
        _slots[slot] = null;
        _holes++;
        return true;
    }

    public bool Contains(T item) => _index.ContainsKey(item);

    /// <summary>Closes up the empty slots when there are enough of them to be worth a pass.</summary>
    public void Compact(bool always = false)
    {
        if (_holes == 0 || (!always && _holes * 4 < _slots.Count)) return;
        var write = 0;
        for (var read = 0; read < _slots.Count; read++)
        {
            var item = _slots[read];
            if (item == null) continue;
            if (write != read)
            {
                _slots[write] = item;
                _index[item] = write;
            }
            write++;
        }
        _slots.RemoveRange(write, _slots.Count - write);
        _holes = 0;
    }

    public void Clear()
    {
        _slots.Clear();
        _index.Clear();
        _holes = 0;
    }

    /// <summary>The items in order (a copy; for tests and rare callers).</summary>
    public List<T> ToList()
    {
        var list = new List<T>(_index.Count);
        foreach (var item in _slots) if (item != null) list.Add(item);
        return list;
    }
}
