namespace Shamble.Engine.Core;

/// <summary>Where an item keeps its slot in one kind of <see cref="SlotList{T, TSlot}"/> (−1 when it is in none).</summary>
internal interface ISlotOf<T>
{
    static abstract int Get(T item);

    static abstract void Set(T item, int slot);
}

/// <summary>
/// An ordered list of items that remember their own slot, so removal is O(1). Removal leaves a hole, so a walk
/// in progress stays valid while its items add or remove others; holes are squeezed out by <see cref="Compact"/>,
/// keeping the order. The host's per-frame lists and the presentation registries are all this one list.
/// <para>An item may be marked resting (<see cref="SetResting"/>): it keeps its slot and order, and a walk that
/// asks <see cref="IsResting"/> passes over it without touching the item itself.</para>
/// </summary>
internal class SlotList<T, TSlot>
    where T : class
    where TSlot : ISlotOf<T>
{
    private T?[] _items = new T?[16];
    private bool[] _resting = new bool[16];
    private int _holes;

    /// <summary>Slots in use, holes included.</summary>
    public int Count { get; private set; }

    public int LiveCount => Count - _holes;

    public T? this[int index] => _items[index];

    /// <summary>Whether the item in slot <paramref name="index"/> rests (false for a hole).</summary>
    public bool IsResting(int index) => _resting[index];

    /// <summary>The live items in order, compacted first.</summary>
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
        if (TSlot.Get(item) >= 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _resting, _items.Length);
        }

        TSlot.Set(item, Count);
        _resting[Count] = false;
        _items[Count++] = item;
    }

    /// <summary>Marks <paramref name="item"/>, if listed, as resting or awake; it keeps its slot either way.</summary>
    public void SetResting(T item, bool resting)
    {
        var slot = TSlot.Get(item);
        if (slot >= 0 && slot < Count && _items[slot] == item)
        {
            _resting[slot] = resting;
        }
    }

    public void Remove(T item)
    {
        var slot = TSlot.Get(item);
        if (slot < 0 || slot >= Count || _items[slot] != item)
        {
            return;
        }

        _items[slot] = null;
        _resting[slot] = false;
        TSlot.Set(item, -1);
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
                TSlot.Set(item, w);
                _resting[w] = _resting[i];
                _items[w++] = item;
            }
        }

        Array.Clear(_items, w, Count - w);
        Array.Clear(_resting, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
