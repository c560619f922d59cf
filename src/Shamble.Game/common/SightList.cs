using System.Collections;
using Shamble.Engine.Core;
using Shamble.Game.Horde;

namespace Shamble.Game.Common;

/// <summary>
/// What a fighter sees: the units inside its sight volume, in order of entry, each once. The fighter lists a unit
/// when it enters the volume and drops it when it leaves, purges the list every frame before anything reads it,
/// and picks its target from it with <see cref="Choose{TRule}"/> and its own <see cref="ITargetRule"/>.
/// <para>A fighter in a crowd sees hundreds of units and hears dozens of enters and leaves a frame, so finding one
/// unit is a scan of a packed array of object ids (many to a machine instruction), not of the objects; a leave only
/// blanks its slot. The purge closes the gaps once they make up a quarter of the slots in use, and sweeps out the
/// dead only when there can be any: when a unit listed since the last sweep was already dead, when a unit had no
/// <see cref="Status"/> to read, or when the host's <see cref="IdLists.Losses"/> rose (an object or component
/// destroyed, a life run out) since the last sweep. The sweep reads each unit's life from the <see cref="Status"/>
/// found when it was listed. The storage comes from the
/// host's <see cref="IdListPool{T}"/> and goes back when the list empties; a list that shrinks to a quarter trades
/// down when storage of the smaller size is free.</para>
/// </summary>
internal sealed class SightList : IReadOnlyList<SceneObject>
{
    private IdLists? _lists;
    private IdListPool<Entry>? _pool;
    private Entry[] _slots = Array.Empty<Entry>();

    // Object id per slot, 0 for a blank one (ids start at 1).
    private int[] _ids = Array.Empty<int>();
    private int _size = -1;
    private int _used;
    private int _live;

    // The host's losses at the last sweep for the dead; a sweep is due when they rose, or when _sweepDue is set.
    private long _sweptAt;

    // A unit listed since the last sweep would be dropped by one.
    private bool _sweepDue;

    // Some unit had no Status at the last look; a Status it gains later is read at every purge.
    private bool _lifeless;

    // The list lost units since the last purge (it may trade its storage down).
    private bool _shrank;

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
        if (_size < 0)
        {
            if (_pool is null)
            {
                _lists = unit.Host.IdLists;
                _pool = _lists.Pool<Entry>();
            }

            Take(0);
        }
        else if (_ids.AsSpan(0, _used).IndexOf(unit.Id) >= 0)
        {
            return false;
        }

        if (_used == _slots.Length)
        {
            Compact();
            if (_used == _slots.Length)
            {
                var size = _pool!.Rent(_size + 1, out var slots, out var ids);
                MoveTo(size, slots, ids);
            }
        }

        var life = unit.GetComponent<Status>();
        if (life is null)
        {
            _lifeless = true;
        }
        else if (!unit.IsAlive || life.Vida <= 0f)
        {
            _sweepDue = true;
        }

        _slots[_used] = new Entry { Unit = unit, Life = life };
        _ids[_used++] = unit.Id;
        _live++;
        return true;
    }

    public bool Remove(SceneObject unit)
    {
        var slot = _ids.AsSpan(0, _used).IndexOf(unit.Id);
        if (slot < 0)
        {
            return false;
        }

        _slots[slot] = default;
        _ids[slot] = 0;
        _live--;
        _shrank = true;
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
        if (_size < 0)
        {
            return;
        }

        if (_sweepDue || _lifeless || _lists!.Losses != _sweptAt)
        {
            Sweep();
        }
        else if (_used - _live > _used >> 2)
        {
            // Gaps are closed once they make up a quarter, so a leave costs a constant share of one pass.
            Compact();
        }

        if (_live == 0)
        {
            Release();
        }
        else if (_shrank && _size > 0 && _live <= IdListPool<Entry>.Length(_size) >> 2)
        {
            // A crowd walked off: the storage goes back for the next meeting, keeping room for twice what is left,
            // when smaller storage is free; otherwise the list keeps what it has rather than allocating, and looks
            // again after it next loses a unit.
            var size = 0;
            while (IdListPool<Entry>.SmallestSize << size < _live * 2)
            {
                size++;
            }

            if (_pool!.TryRent(size, out var fewer, out var fewerIds))
            {
                Compact();
                MoveTo(size, fewer, fewerIds);
            }
        }

        _shrank = false;
    }

    /// <summary>
    /// The target after weighing every entry, in order of entry, against the one so far: none while nothing is in
    /// sight; otherwise <paramref name="current"/>, dropped first if it no longer exists, then passed through
    /// <paramref name="rule"/> once per entry, unless the rule keeps the current target whatever the entries are.
    /// The rule is a struct so the choice allocates nothing.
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
        else if (current is not null && rule.Keeps(current))
        {
            return current;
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

    /// <summary>Closes the gaps and drops the gone and the lifeless, noting the host's losses it has seen.</summary>
    private void Sweep()
    {
        var slots = _slots;
        var ids = _ids;
        var lifeless = false;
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
                _live--;
                _shrank = true;
                continue;
            }

            lifeless |= e.Life is null;
            slots[w] = e;
            ids[w++] = ids[i];
        }

        Array.Clear(slots, w, _used - w);
        Array.Clear(ids, w, _used - w);
        _used = w;
        _sweptAt = _lists!.Losses;
        _sweepDue = false;
        _lifeless = lifeless;
    }

    private void Take(int size)
    {
        _size = _pool!.Rent(size, out _slots, out _ids);
    }

    /// <summary>Trades the storage (without gaps) for <paramref name="slots"/> and <paramref name="ids"/> of size <paramref name="size"/>, which hold every entry.</summary>
    private void MoveTo(int size, Entry[] slots, int[] ids)
    {
        Array.Copy(_slots, slots, _used);
        Array.Copy(_ids, ids, _used);
        _pool!.Return(_slots, _ids, _size);
        _slots = slots;
        _ids = ids;
        _size = size;
    }

    /// <summary>Gives the storage back to the pool (the list holds nothing).</summary>
    private void Release()
    {
        if (_size >= 0)
        {
            _pool!.Return(_slots, _ids, _size);
        }

        _slots = Array.Empty<Entry>();
        _ids = Array.Empty<int>();
        _size = -1;
        _used = 0;
        _sweepDue = false;
        _lifeless = false;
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
                _slots[w] = _slots[i];
                _ids[w++] = _ids[i];
            }
        }

        Array.Clear(_slots, w, _used - w);
        Array.Clear(_ids, w, _used - w);
        _used = w;
    }

    /// <summary>A slot: the unit and its life as found.</summary>
    internal struct Entry
    {
        public SceneObject? Unit;
        public Status? Life;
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
