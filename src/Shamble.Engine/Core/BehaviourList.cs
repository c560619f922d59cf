namespace Shamble.Engine;

/// <summary>
/// An ordered list of behaviours for one per-frame moment. Removal leaves a hole (so iteration in
/// progress stays valid); holes are squeezed out at the end of the frame, keeping the order.
/// </summary>
internal sealed class BehaviourList
{
    private readonly Func<Behaviour, int> _getSlot;
    private readonly Action<Behaviour, int> _setSlot;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;

    public BehaviourList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    /// <summary>Slots in use, holes included.</summary>
    public int Count { get; private set; }

    public int LiveCount => Count - _holes;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        if (_getSlot(b) >= 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _setSlot(b, Count);
        _items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        var slot = _getSlot(b);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        _setSlot(b, -1);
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
            var b = _items[i];
            if (b is not null)
            {
                _setSlot(b, w);
                _items[w++] = b;
            }
        }

        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }
}
