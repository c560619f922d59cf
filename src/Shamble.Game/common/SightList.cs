using System.Collections;
using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.Common;

/// <summary>
/// What a fighter sees: the units inside its sight volume, in order of entry, each once. The fighter lists a unit
/// when it enters the volume and drops it when it leaves, purges the list every frame before anything reads it,
/// and picks its target from it with <see cref="Choose{TRule}"/> and its own <see cref="ITargetRule"/>.
/// <para>A fighter in a crowd sees hundreds of units and hears dozens of enters and leaves a frame, so nothing here
/// scans the list for one unit: each entry keeps its order number (the slots are in entry order, so a binary search
/// finds it), a leave only blanks its slot, and the purge closes the gaps in the same pass that drops
/// the dead, reading each unit's life from the <see cref="Status"/> found when it was listed. The storage comes from
/// the host's <see cref="SightListPool"/> and goes back when the list empties or shrinks to a quarter.</para>
/// </summary>
internal sealed class SightList : IReadOnlyList<SceneObject>
{
    private SightListPool? _pool;
    private Dictionary<SceneObject, int>? _order;
    private Entry[] _slots = Array.Empty<Entry>();
    private int _size = -1;
    private int _used;
    private int _live;
    private int _nextOrder;

    public int Count => _live;

    public SceneObject this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_live)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {_live} units.");
            }

            Compact();
            return _slots[index].Unit!;
        }
    }

    /// <summary>Lists <paramref name="unit"/> last, unless it is listed already.</summary>
    public bool Add(SceneObject unit)
    {
        if (_order is null)
        {
            _pool ??= SightListPool.Of(unit.Host);
            _size = 0;
            _slots = _pool.RentSlots(0);
            _order = _pool.RentOrder(0);
        }
        else if (_order.ContainsKey(unit))
        {
            return false;
        }

        if (_used == _slots.Length)
        {
            Compact();
            if (_used == _slots.Length)
            {
                Resize(_size + 1);
            }
        }

        _order.Add(unit, _nextOrder);
        _slots[_used++] = new Entry { Unit = unit, Life = unit.GetComponent<Status>(), Order = _nextOrder++ };
        _live++;
        return true;
    }

    public bool Remove(SceneObject unit)
    {
        if (_order is null || !_order.Remove(unit, out var order))
        {
            return false;
        }

        // The blank slot keeps its number, so the slots stay searchable until the next purge closes the gap.
        var slot = SlotOf(order);
        _slots[slot].Unit = null;
        _slots[slot].Life = null;
        _live--;
        if (slot == _used - 1)
        {
            _used--;
        }

        if (_live == 0)
        {
            Release();
        }

        return true;
    }

    public void Clear()
    {
        _live = 0;
        Release();
    }

    /// <summary>Drops entries that no longer exist and entries whose life ran out; the others keep their order.</summary>
    public void Purge()
    {
        var slots = _slots;
        var w = 0;
        for (var i = 0; i < _used; i++)
        {
            ref var e = ref slots[i];
            var unit = e.Unit;
            if (unit is null)
            {
                continue;
            }

            if (!unit.IsAlive || LifeOf(ref e) is { Vida: <= 0f })
            {
                _order!.Remove(unit);
                _live--;
                continue;
            }

            slots[w++] = e;
        }

        Array.Clear(slots, w, _used - w);
        _used = w;
        if (_live == 0)
        {
            Release();
        }
        else if (_size > 0 && _live <= _slots.Length >> 2)
        {
            // A crowd walked off: the storage goes back for the next meeting, keeping room for twice what is left.
            var size = 0;
            while (SightListPool.SmallestSize << size < _live * 2)
            {
                size++;
            }

            Resize(size);
        }
    }

    /// <summary>
    /// The target after weighing every entry, in order of entry, against the one so far: none while nothing is in
    /// sight; otherwise <paramref name="current"/>, dropped first if it no longer exists, then passed through
    /// <paramref name="rule"/> once per entry. The rule is a struct so the choice allocates nothing.
    /// </summary>
    public SceneObject? Choose<TRule>(SceneObject? current, TRule rule)
        where TRule : struct, ITargetRule
    {
        if (_live == 0)
        {
            return null;
        }

        if (current is { IsAlive: false })
        {
            current = null;
        }

        var slots = _slots;
        for (var i = 0; i < _used; i++)
        {
            if (slots[i].Unit is { } entry)
            {
                current = rule.Consider(current, entry);
            }
        }

        return current;
    }

    public Enumerator GetEnumerator()
    {
        Compact();
        return new Enumerator(this);
    }

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The unit's life as <see cref="SceneObject.GetComponent{T}"/> would find it now: the one found at entry while it lasts.</summary>
    private static Status? LifeOf(ref Entry e)
    {
        if (e.Life is not { IsAlive: true })
        {
            e.Life = e.Unit!.GetComponent<Status>();
        }

        return e.Life;
    }

    /// <summary>The slot of the entry with order number <paramref name="order"/>: slots, blank ones too, keep order-number order.</summary>
    private int SlotOf(int order)
    {
        int lo = 0, hi = _used - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var o = _slots[mid].Order;
            if (o == order)
            {
                return mid;
            }

            if (o < order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        throw new InvalidOperationException("A listed unit has no slot.");
    }

    /// <summary>Trades the storage (without gaps) for size <paramref name="size"/>, which holds every entry.</summary>
    private void Resize(int size)
    {
        var pool = _pool!;
        var slots = pool.RentSlots(size);
        var order = pool.RentOrder(size);
        Array.Copy(_slots, slots, _used);
        for (var i = 0; i < _used; i++)
        {
            order.Add(slots[i].Unit!, slots[i].Order);
        }

        pool.ReturnSlots(_slots, _size);
        pool.ReturnOrder(_order!, _size);
        _slots = slots;
        _order = order;
        _size = size;
    }

    /// <summary>Gives the storage back to the pool (the list holds nothing).</summary>
    private void Release()
    {
        if (_order is not null)
        {
            _pool!.ReturnSlots(_slots, _size);
            _pool.ReturnOrder(_order, _size);
        }

        _slots = Array.Empty<Entry>();
        _order = null;
        _size = -1;
        _used = 0;
        _nextOrder = 0;
    }

    /// <summary>Closes the gaps left by leaves.</summary>
    private void Compact()
    {
        if (_used == _live)
        {
            return;
        }

        var w = 0;
        for (var i = 0; i < _used; i++)
        {
            if (_slots[i].Unit is not null)
            {
                _slots[w++] = _slots[i];
            }
        }

        Array.Clear(_slots, w, _used - w);
        _used = w;
    }

    /// <summary>A slot: the unit, its life as found, and its order number (kept when the slot is blanked).</summary>
    internal struct Entry
    {
        public SceneObject? Unit;
        public Status? Life;
        public int Order;
    }

    /// <summary>Walks the units in order of entry; the list must not change meanwhile.</summary>
    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly SightList _list;
        private int _index;

        internal Enumerator(SightList list)
        {
            _list = list;
            _index = -1;
        }

        public readonly SceneObject Current => _list._slots[_index].Unit!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _list._used;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
