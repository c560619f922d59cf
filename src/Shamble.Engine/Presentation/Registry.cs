namespace Shamble.Engine;

/// <summary>An item that sits in at most one <see cref="Registry{T}"/> and remembers its slot there.</summary>
internal interface IRegistered
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// The enabled components of one kind that a host system steps or the window reads. Removal leaves a
/// hole, so a walk in progress stays valid while its items disable others; holes are squeezed out by
/// <see cref="Compact"/> (order kept), which the readers' span does first.
/// </summary>
internal sealed class Registry<T>
    where T : class, IRegistered
{
    private T?[] _items = new T?[16];
    private int _holes;

    /// <summary>Slots in use, holes included.</summary>
    public int Count { get; private set; }

    public int LiveCount => Count - _holes;

    public T? this[int index] => _items[index];

    /// <summary>The live items in registration order, compacted first.</summary>
    public ReadOnlySpan<T> Span
    {
        get
        {
            Compact();
            return new ReadOnlySpan<T>(_items!, 0, Count);
        }
    }

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        item.RegistrySlot = Count;
        _items[Count++] = item;
    }

    public void Remove(T item)
    {
        var slot = item.RegistrySlot;
        if (slot < 0 || slot >= Count || _items[slot] != item)
        {
            return;
        }

        _items[slot] = null;
        item.RegistrySlot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var w = 0;
        for (var i = 0; i < Count; i++)
        {
            var item = _items[i];
            if (item is not null)
            {
                item.RegistrySlot = w;
                _items[w++] = item;
            }
        }

        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
