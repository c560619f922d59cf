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
/// found when it was listed.</para>
/// <para>The storage is a room in the host's <see cref="IdListArena{T}"/>, shared by every sight list of the host and
/// sized from a bound on what they can hold together: a unit is listed while it is inside the volume, so every entry
/// is a trigger pair the physics found, and no more pairs are found than <see cref="Shamble.Engine.Physics.PhysicsWorld.TriggerPairCapacity"/>.
/// The storage is made that large when the first list opens, and grows only when packing the lists frees too little
/// room (to the bound of the moment, if it rose since), so lists that grow as crowds meet never allocate. A list gives up its room when it empties, cuts it when it shrinks to a quarter, and
/// gives back its handle when its owner is destroyed (<see cref="Close"/>).</para>
/// </summary>
internal sealed class SightList : IReadOnlyList<SceneObject>
{
    private IdLists? _lists;
    private IdListArena<Entry>? _arena;
    private int _handle = -1;

    // Slots of the list's room in the arena (0 while it has none); its entries start at the arena's offset for the
    // handle, unit per slot in Items, object id per slot in Ids (0 for a blank one: ids start at 1). A blank slot
    // below _used may still hold the unit that left it, until the gaps are closed.
    private int _room;
    private int _used;
    private int _live;

    // The host's losses at the last sweep for the dead; a sweep is due when they rose, or when _sweepDue is set.
    private long _sweptAt;

    // A unit listed since the last sweep would be dropped by one.
    private bool _sweepDue;

    // Some unit had no Status at the last look; a Status it gains later is read at every purge.
    private bool _lifeless;

    // The list lost units since the last purge (it may cut its room).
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
            return _arena!.Items[_arena.Offset(_handle) + index].Unit!;
        }
    }

    /// <summary>Lists <paramref name="unit"/> last, unless it is listed already.</summary>
    public bool Add(SceneObject unit)
    {
        var arena = _arena ?? Open(unit.Host);
        var at = arena.Offset(_handle);
        if (_used > 0 && arena.Ids.AsSpan(at, _used).IndexOf(unit.Id) >= 0)
        {
            return false;
        }

        if (_used == _room)
        {
            Compact();
            if (_used == _room)
            {
                arena.Grow(_handle, _used, _used + 1, unit.Host.Physics.TriggerPairCapacity);
                _room = arena.Room(_handle);
            }

            at = arena.Offset(_handle);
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

        arena.Items[at + _used] = new Entry { Unit = unit, Life = life };
        arena.Ids[at + _used++] = unit.Id;
        _live++;
        return true;
    }

    public bool Remove(SceneObject unit)
    {
        if (_used == 0)
        {
            return false;
        }

        var arena = _arena!;
        var at = arena.Offset(_handle);
        var slot = arena.Ids.AsSpan(at, _used).IndexOf(unit.Id);
        if (slot < 0)
        {
            return false;
        }

        // Only the id is blanked: the item beside it is left for the next compaction, so a leave writes only to
        // the ids it read. A slot that falls out of the part in use is cleared at once.
        arena.Ids[at + slot] = 0;
        _live--;
        _shrank = true;
        if (slot == _used - 1)
        {
            arena.Items[at + slot] = default;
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

    /// <summary>Empties the list and gives its storage handle back (its owner is gone); a later add opens a new one.</summary>
    public void Close()
    {
        Clear();
        if (_arena is not null)
        {
            _arena.Close(_handle);
            _arena = null;
            _handle = -1;
        }
    }

    /// <summary>Drops entries that no longer exist and entries whose life ran out; the others keep their order.</summary>
    public void Purge()
    {
        if (_room == 0)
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
        else if (_shrank && _room > IdListArena<Entry>.SmallestRoom && _live <= _room >> 2)
        {
            // A crowd walked off: the room is cut to twice what is left, and the rest serves the next meeting.
            Compact();
            _arena!.Shrink(_handle, Math.Max(IdListArena<Entry>.SmallestRoom, _live * 2));
            _room = _arena.Room(_handle);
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

        var at = _arena!.Offset(_handle);
        var slots = _arena.Items.AsSpan(at, _used);
        var ids = _arena.Ids.AsSpan(at, slots.Length);
        for (var i = 0; i < slots.Length; i++)
        {
            if (ids[i] != 0)
            {
                current = rule.Consider(current, slots[i].Unit!);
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

    /// <summary>Finds the host's storage, sized from the bound on what every sight list holds together, and a handle in it.</summary>
    private IdListArena<Entry> Open(Host host)
    {
        _lists = host.IdLists;
        var arena = _lists.Arena<Entry>();
        arena.Reserve(host.Physics.TriggerPairCapacity);
        _handle = arena.Open();
        _arena = arena;
        return arena;
    }

    /// <summary>Closes the gaps and drops the gone and the lifeless, noting the host's losses it has seen.</summary>
    private void Sweep()
    {
        var at = _arena!.Offset(_handle);
        var slots = _arena.Items.AsSpan(at, _used);
        var ids = _arena.Ids.AsSpan(at, _used);
        var lifeless = false;
        var w = 0;
        for (var i = 0; i < slots.Length; i++)
        {
            if (ids[i] == 0)
            {
                continue;
            }

            ref var e = ref slots[i];
            var unit = e.Unit!;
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

        slots[w..].Clear();
        ids[w..].Clear();
        _used = w;
        _sweptAt = _lists!.Losses;
        _sweepDue = false;
        _lifeless = lifeless;
    }

    /// <summary>Gives the room back to the arena (the list holds nothing).</summary>
    private void Release()
    {
        if (_room > 0)
        {
            _arena!.Shrink(_handle, 0);
        }

        _room = 0;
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

        var at = _arena!.Offset(_handle);
        var slots = _arena.Items.AsSpan(at, _used);
        var ids = _arena.Ids.AsSpan(at, _used);
        var w = 0;
        for (var i = 0; i < slots.Length; i++)
        {
            if (ids[i] != 0)
            {
                slots[w] = slots[i];
                ids[w++] = ids[i];
            }
        }

        slots[w..].Clear();
        ids[w..].Clear();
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

        public readonly SceneObject Current => _list._arena!.Items[_list._arena.Offset(_list._handle) + _index].Unit!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _list._used;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
